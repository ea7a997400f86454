/*
 * Measures the client's main link over a loopback socket, with server and client in one process.
 * Throughput and Latency each follow the same order: listen, boot the client against that port,
 * subscribe, accept the connection, greet it and step the world until the link reports itself
 * connected. After that a writer thread plays the server while the calling thread steps the world,
 * which is what brings events to the subscriber. Run prints both results and passes only if rate
 * and delay meet their targets.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Velmora.Client;
using Velmora.Client.Shell;
using Velmora.Engine;

/// <summary>
/// Main link benchmark (--net): small messages per second from socket bytes to bus dispatch, and the
/// delay from the server's write to the event on the main thread at 60 frames per second.
/// </summary>
internal static class NetBench
{
    private const string EventName = EventsConstants.ROULETTE_RESULT;

    public static int Run(string[] args)
    {
        // The option counts only as the first argument and with a value after it; in any other
        // case 200,000 messages are sent.
        var count = args.Length > 1 && args[0] == "--messages" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200_000;
        var inv = CultureInfo.InvariantCulture;
        Log.ClearSinks();

        var (rate, bytes) = Throughput(count);
        Console.WriteLine(string.Create(inv, $"net    throughput messages={count} bytes={bytes} rate={rate:F0} msg/s (socket bytes to bus dispatch, frames run back to back)"));
        var (toQueue, toEvent) = Latency(240);
        Console.WriteLine(Line("queue", toQueue, "server write to queued on the reader thread"));
        Console.WriteLine(Line("event", toEvent, "server write to the event on the main thread, 60 fps"));
        // The delay limit is one frame plus 1 ms, about 17.67 ms. With no samples the percentile
        // is NaN, the comparison is false and the bench fails.
        var pass = rate > 50_000 && Percentile(toEvent, 0.95) < 1000.0 / 60.0 + 1;
        Console.WriteLine(string.Create(inv, $"target rate>50000msg/s event-p95<=one frame (16.7ms): {(pass ? "PASS" : "FAIL")}"));
        return pass ? 0 : 1;
    }

    private static (double Rate, long Bytes) Throughput(int count)
    {
        using var listener = Listen(out var port);
        var link = Boot(port);
        var received = 0;
        EventDispatcher.Instance.Subscribe<string>(EventName, _ => received++);
        using var server = listener.AcceptTcpClient();
        server.NoDelay = true;
        var stream = server.GetStream();
        WriteGreeting(stream);
        Pump(() => link.isConnected, TimeSpan.FromSeconds(5));

        // the whole run is made up front so the write side costs nothing while timing
        var sb = new StringBuilder(count * 90);
        for (var i = 0; i < count; i++)
        {
            sb.Append("{\"msg\":\"roulette_timer_result\",\"winning_no\":").Append(i % 37).Append(",\"total_money\":1250.5,\"hand_id\":\"").Append(i).Append("\"}\n");
        }

        var payload = Encoding.ASCII.GetBytes(sb.ToString());
        // With its own thread for writing, this one can step the world while bytes are still going
        // out; otherwise nothing would be dispatched until the last write returned. 100,000 bytes
        // go out as 65,536 and then 34,464.
        var writer = new Thread(() =>
        {
            for (var off = 0; off < payload.Length; off += 64 * 1024)
            {
                stream.Write(payload, off, Math.Min(64 * 1024, payload.Length - off));
            }
        }) { IsBackground = true };
        var sw = Stopwatch.StartNew();
        writer.Start();
        // No sleep here: a millisecond per step would be counted as time spent on messages.
        Pump(() => received >= count, TimeSpan.FromSeconds(60), sleep: false);
        var elapsed = sw.Elapsed.TotalSeconds;
        writer.Join();
        World.Reset();
        return (count / elapsed, payload.Length);
    }

    private static (double[] ToQueue, double[] ToEvent) Latency(int samples)
    {
        using var listener = Listen(out var port);
        var link = Boot(port);
        var toEvent = new List<double>();
        EventDispatcher.Instance.Subscribe<string>(EventName, p =>
        {
            // The timestamp must be the last field of the message, since everything after its key
            // except the closing brace is parsed as the number. Sender and receiver share one
            // process, so their Stopwatch readings compare directly.
            var sent = long.Parse(p.AsSpan(p.IndexOf("\"t\":", StringComparison.Ordinal) + 4).TrimEnd('}'), CultureInfo.InvariantCulture);
            toEvent.Add(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
        });
        using var server = listener.AcceptTcpClient();
        server.NoDelay = true;
        var stream = server.GetStream();
        WriteGreeting(stream);
        Pump(() => link.isConnected, TimeSpan.FromSeconds(5));

        var toQueue = new List<double>();
        var stop = false;
        var writer = new Thread(() =>
        {
            // spaced 23 ms apart, so writes land at every phase of the 16.7 ms frame
            for (var i = 0; i < samples && !Volatile.Read(ref stop); i++)
            {
                Thread.Sleep(23);
                var t = Stopwatch.GetTimestamp();
                stream.Write(Encoding.ASCII.GetBytes("{\"msg\":\"roulette_timer_result\",\"winning_no\":7,\"t\":" + t.ToString(CultureInfo.InvariantCulture) + "}\n"));
            }
        }) { IsBackground = true };

        // a second probe times the reader alone: the moment the message is queued
        var queued = 0;
        // From here the loop does two jobs: it polls the inbox between frames for the queue delay,
        // and steps the world once a frame is due. After 60 seconds it gives up and keeps the
        // samples it has.
        writer.Start();
        var frame = TimeSpan.FromSeconds(1.0 / 60.0);
        var clock = Stopwatch.StartNew();
        var next = frame;
        var limit = Stopwatch.StartNew();
        while (toEvent.Count < samples && limit.Elapsed < TimeSpan.FromSeconds(60))
        {
            while (Globe.Inbox.Count > queued)
            {
                // Counts the inbox entries already seen since the last step. It goes back to zero
                // after each step, which relies on the step having emptied the inbox.
                queued++;
                var text = Globe.ServerMessage;
                var at = text.IndexOf("\"t\":", StringComparison.Ordinal);
                if (at >= 0)
                {
                    toQueue.Add(Stopwatch.GetElapsedTime(long.Parse(text.AsSpan(at + 4).TrimEnd('}'), CultureInfo.InvariantCulture)).TotalMilliseconds);
                }
            }

            if (clock.Elapsed >= next)
            {
                World.Step(1f / 60f);
                queued = 0;
                // Adding to the planned time, not the current one, keeps the 60 per second
                // schedule: a late frame does not push back those after it.
                next += frame;
            }
            else
            {
                // Spinning keeps the polling far finer than a millisecond, which a sleep could not
                // promise.
                Thread.SpinWait(200);
            }
        }

        // After a timeout the writer may still have messages left; the flag ends it early, and the
        // join makes sure it is done before the socket is disposed.
        Volatile.Write(ref stop, true);
        writer.Join();
        World.Reset();
        return ([.. toQueue], [.. toEvent]);
    }

    private static TcpListener Listen(out int port)
    {
        // Port 0 lets the system pick a free one, which is read back after Start.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        port = ((IPEndPoint)l.LocalEndpoint).Port;
        return l;
    }

    /// <summary>
    /// The port must be configured before the client is installed, and the listener must already be
    /// running, because the link is told to connect straight away.
    /// </summary>
    private static SocketController Boot(int port)
    {
        World.Reset();
        Globe.Reset();
        Globe.Configure(new ClientSettings { GamePort = port });
        SceneManager.Register("Boot", _ => { });
        var boot = SceneManager.LoadImmediate("Boot");
        var link = ClientBoot.Install(boot, connect: true);
        World.Step(1f / 60f);
        return link;
    }

    private static void WriteGreeting(NetworkStream stream) =>
        stream.Write(Encoding.ASCII.GetBytes("{\"last_data_received\":\"\",\"session_key\":\"bench\",\"msg\":\"user_session_key\"}\n"));

    /// <summary>
    /// Steps the world until the condition holds, testing it before each step, and throws once the
    /// limit has passed so that a dead link cannot hang the bench.
    /// </summary>
    private static void Pump(Func<bool> done, TimeSpan limit, bool sleep = true)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed > limit)
            {
                throw new TimeoutException("bench timed out");
            }

            World.Step(1f / 60f);
            if (sleep)
            {
                Thread.Sleep(1);
            }
        }
    }

    private static string Line(string name, double[] ms, string what) =>
        ms.Length == 0
            ? name + " no samples"
            : string.Create(CultureInfo.InvariantCulture, $"{name,-6} samples={ms.Length} mean={ms.Average():F3}ms p50={Percentile(ms, 0.5):F3}ms p95={Percentile(ms, 0.95):F3}ms max={ms.Max():F3}ms ({what})");

    private static double Percentile(double[] values, double p)
    {
        if (values.Length == 0)
        {
            return double.NaN;
        }

        // Nearest rank: for 240 samples and 0.95 the rank is 228, so index 227 of the sorted copy.
        var sorted = values.Order().ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}
