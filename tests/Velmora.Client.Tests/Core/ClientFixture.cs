using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Velmora.Client.Shell;
using Velmora.Engine;
using Velmora.Tests.Shared;

namespace Velmora.Client.Tests.Core;

/// <summary>Clean world, settings and statics with a boot scene; every wait is bounded by wall time.</summary>
public abstract class ClientTest : IDisposable
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    protected ClientTest()
    {
        Boot = TestWorld.Start(LogSink, Globe.Reset);
        Log.AddSink(RawLog);
    }

    /// <summary>The log as it is kept: lines cut and secrets masked.</summary>
    protected MemoryLogSink LogSink { get; } = new();

    /// <summary>The lines as written, session keys and all (the requests are read back from it).</summary>
    protected MemoryLogSink RawLog { get; } = new(raw: true);

    protected Scene Boot { get; }

    protected static EventDispatcher Bus => EventDispatcher.Instance;

    /// <summary>Steps frames (1/60 s unless told) until the condition holds; fails after <see cref="Limit"/> of wall time.</summary>
    protected static void StepUntil(Func<bool> condition, string what, float frame = 1f / 60f) => StepUntil(condition, what, frame, Limit, nap: true);

    /// <summary>Steps frames until the condition holds; <paramref name="nap"/> gives reader threads a millisecond after each frame.</summary>
    protected static void StepUntil(Func<bool> condition, string what, float frame, TimeSpan limit, bool nap)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed > limit)
            {
                throw new TimeoutException("timed out waiting for " + what);
            }

            World.Step(frame);
            if (nap)
            {
                Thread.Sleep(1);
            }
        }
    }

    /// <summary>Points the link at a local port.</summary>
    protected static void UseServer(int port, string host = "127.0.0.1") =>
        Globe.Configure(new ClientSettings { SocketIp = host, GamePort = port, ConnectTimeoutSeconds = 3 });

    /// <summary>Boot components with the link not yet connected.</summary>
    protected SocketController InstallBoot(bool connect = false)
    {
        var link = ClientBoot.Install(Boot, connect);
        World.Step(1f / 60f);
        return link;
    }

    public virtual void Dispose()
    {
        TestWorld.Stop(Globe.Reset);
        GC.SuppressFinalize(this);
    }
}

/// <summary>A bare TCP server on loopback for link tests: counts connections, reads lines, sends bytes.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener listener;
    private readonly BlockingCollection<Peer> accepted = [];
    private readonly CancellationTokenSource cts = new();
    private int count;

    public LoopbackServer()
    {
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public int Connections => Volatile.Read(ref count);

    public Peer Accept()
    {
        if (!accepted.TryTake(out var p, ClientTest.Limit))
        {
            throw new TimeoutException("no client connected");
        }

        return p;
    }

    public void Dispose()
    {
        cts.Cancel();
        listener.Stop();
        listener.Dispose();
        while (accepted.TryTake(out var p))
        {
            p.Dispose();
        }
    }

    private async Task AcceptLoop()
    {
        try
        {
            while (!cts.IsCancellationRequested)
            {
                var c = await listener.AcceptTcpClientAsync(cts.Token);
                c.NoDelay = true;
                Interlocked.Increment(ref count);
                accepted.Add(new Peer(c));
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
        catch (SocketException)
        {
        }
    }

    public sealed class Peer : IDisposable
    {
        private readonly TcpClient client;
        private readonly NetworkStream stream;
        private readonly List<byte> pending = [];

        public Peer(TcpClient client)
        {
            this.client = client;
            stream = client.GetStream();
        }

        public void Send(string text) => SendBytes(Encoding.UTF8.GetBytes(text));

        public void SendBytes(byte[] bytes)
        {
            stream.Write(bytes);
            stream.Flush();
        }

        /// <summary>Reads one line (without the line feed), or throws after the limit.</summary>
        public string ReadLine()
        {
            using var limit = new CancellationTokenSource(ClientTest.Limit);
            var buffer = new byte[4096];
            while (true)
            {
                var lf = pending.IndexOf((byte)'\n');
                if (lf >= 0)
                {
                    var bytes = pending.Take(lf).ToArray();
                    pending.RemoveRange(0, lf + 1);
                    return Encoding.ASCII.GetString(bytes);
                }

                var n = stream.ReadAsync(buffer, limit.Token).AsTask().GetAwaiter().GetResult();
                if (n == 0)
                {
                    throw new IOException("client closed");
                }

                pending.AddRange(buffer.AsSpan(0, n).ToArray());
            }
        }

        /// <summary>True when the client closed its side within the limit.</summary>
        public bool WaitClosed()
        {
            using var limit = new CancellationTokenSource(ClientTest.Limit);
            var buffer = new byte[4096];
            try
            {
                while (stream.ReadAsync(buffer, limit.Token).AsTask().GetAwaiter().GetResult() > 0)
                {
                }

                return true;
            }
            catch (IOException)
            {
                return true;
            }
            catch (OperationCanceledException)
            {
                return false;
            }
        }

        public void Dispose()
        {
            client.Dispose();
        }
    }
}
