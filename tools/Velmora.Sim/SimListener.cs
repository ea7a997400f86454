using System.Net;
using System.Net.Sockets;

namespace Velmora.Sim;

/// <summary>
/// One listening port of the simulator: binds, accepts until stopped and serves each client on a task
/// of its own. A client still open when the listener stops is closed with it.
/// </summary>
internal sealed class SimListener : IDisposable
{
    private readonly TcpListener listener;
    private readonly Action<string> log;
    private readonly Func<TcpClient, CancellationToken, Task> serve;
    private readonly CancellationTokenSource cts = new();
    private readonly Lock gate = new();
    private readonly HashSet<TcpClient> open = [];
    private bool stopped;

    private SimListener(TcpListener listener, Action<string> log, Func<TcpClient, CancellationToken, Task> serve)
    {
        this.listener = listener;
        this.log = log;
        this.serve = serve;
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>The bound port (the free one picked when 0 was asked for).</summary>
    public int Port { get; }

    /// <summary>Binds and starts accepting; <paramref name="serve"/> has the client until its task ends, then it is disposed.</summary>
    /// <param name="name">What the port is for, as the bind error names it.</param>
    /// <param name="log">Where accept failures and connection faults are written.</param>
    public static SimListener Start(IPAddress address, int port, string name, Action<string> log, Func<TcpClient, CancellationToken, Task> serve)
    {
        var listener = new TcpListener(address, port);
        try
        {
            listener.Start();
        }
        catch (SocketException e)
        {
            listener.Dispose();
            // a port that is taken is named, so the operator knows which setting to change
            throw new IOException($"cannot listen on the {name} port {port} ({address}): {e.Message}", e);
        }

        var started = new SimListener(listener, log, serve);
        _ = Task.Run(started.AcceptLoop);
        return started;
    }

    private async Task AcceptLoop()
    {
        while (!cts.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(cts.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) { break; }
            catch (ObjectDisposedException) { break; }
            catch (SocketException e)
            {
                log($"accept failed: {e.Message}");
                continue;
            }

            lock (gate)
            {
                if (stopped)
                {
                    client.Dispose();
                    break;
                }

                open.Add(client);
            }

            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            await serve(client, cts.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
        }
        // a fault while serving one client closes that client, not the port
        catch (Exception e)
        {
            log($"connection failed: {e}");
        }
        finally
        {
            lock (gate)
            {
                open.Remove(client);
            }

            client.Dispose();
        }
    }

    public void Dispose()
    {
        TcpClient[] open;
        lock (gate)
        {
            if (stopped)
            {
                return;
            }

            stopped = true;
            open = [.. this.open];
        }

        cts.Cancel();
        listener.Stop();
        listener.Dispose();
        foreach (var c in open)
        {
            c.Dispose();
        }
    }
}
