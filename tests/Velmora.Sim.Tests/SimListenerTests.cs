/*
 * Tests how the simulator's listeners behave on real loopback sockets: a port already in use, a
 * handler that throws, and a stop while a client is still being served. The first test goes
 * through the server start-up, the other two start a SimListener directly with a handler of their
 * own. ConnectAsync and ReadAsync are the client side, both bounded by SimTestClient.Timeout.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Velmora.Sim.Rooms;

namespace Velmora.Sim.Tests;

public class SimListenerTests
{
    [Theory]
    [InlineData("game")]
    [InlineData("HTTP")]
    [InlineData("WebSocket")]
    [InlineData("room")]
    public void ATakenPortIsNamedInTheError(string name)
    {
        // Port 0 lets the system pick a free port, which stays taken until the test ends.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var settings = SimSettings.ForTests();
        switch (name)
        {
            case "game": settings.GamePort = port; break;
            case "HTTP": settings.HttpPort = port; break;
            case "room": settings.RoomPort = port; break;
            default: settings.WebSocketPort = port; break;
        }

        // The room port is opened by a separate call after the server has started, so both calls
        // belong inside the check.
        var e = Assert.Throws<IOException>(() =>
        {
            using var sim = SimServer.StartNew(settings, new ManualSimClock());
            SimRoomServer.StartOn(sim).Dispose();
        });

        Assert.Contains($"cannot listen on the {name} port {port} (127.0.0.1)", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task AFaultServingOneClientIsLoggedAndTheNextIsServed()
    {
        var log = new ConcurrentQueue<string>();
        var served = 0;
        using var listener = SimListener.Start(IPAddress.Loopback, 0, "test", log.Enqueue, async (client, ct) =>
        {
            // Only the first connection fails. Interlocked keeps the count right if handlers run
            // on different threads.
            if (Interlocked.Increment(ref served) == 1)
            {
                throw new InvalidOperationException("broken handler");
            }

            await client.GetStream().WriteAsync("ok"u8.ToArray(), ct);
        });

        using var first = await ConnectAsync(listener.Port);
        // The 0 shows that the listener closed the faulty client rather than leaving it open.
        Assert.Equal(0, await ReadAsync(first));
        using var second = await ConnectAsync(listener.Port);
        Assert.Equal((byte)'o', await ReadAsync(second));

        Assert.Contains(log, l => l.StartsWith("connection failed: System.InvalidOperationException: broken handler", StringComparison.Ordinal));
    }

    [Fact]
    public async Task StoppingClosesTheClientsStillBeingServed()
    {
        // Without asynchronous continuations, the rest of the test could run inside the handler's
        // TrySetResult call.
        var serving = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var never = new TaskCompletionSource();
        var listener = SimListener.Start(IPAddress.Loopback, 0, "test", _ => { }, (_, _) =>
        {
            serving.TrySetResult();
            // a handler that does not watch the token: only the listener closing the client ends it
            return never.Task;
        });
        using var client = await ConnectAsync(listener.Port);
        // The client must be in the handler before the stop; otherwise the test would not cover a
        // client being served.
        await serving.Task.WaitAsync(SimTestClient.Timeout);

        listener.Dispose();

        Assert.Equal(0, await ReadAsync(client));
    }

    private static async Task<TcpClient> ConnectAsync(int port)
    {
        var tcp = new TcpClient();
        using var cts = new CancellationTokenSource(SimTestClient.Timeout);
        await tcp.ConnectAsync(IPAddress.Loopback, port, cts.Token);
        return tcp;
    }

    // the first byte, or 0 when the other side closed
    private static async Task<int> ReadAsync(TcpClient client)
    {
        using var cts = new CancellationTokenSource(SimTestClient.Timeout);
        var one = new byte[1];
        try
        {
            // A reset connection raises IOException and counts as closed too. A timeout is not
            // caught, so a listener that keeps silent fails the test instead of passing as closed.
            return await client.GetStream().ReadAsync(one, cts.Token) == 0 ? 0 : one[0];
        }
        catch (IOException)
        {
            return 0;
        }
    }
}
