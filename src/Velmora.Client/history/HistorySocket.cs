using System.Net.Sockets;

namespace Velmora.Client.History;

/// <summary>
/// A game's TCP history client: one short connection to the history service per press, read on a
/// background thread. What arrives is cut into whole JSON messages, however the reads fall, and each
/// goes into the view's inbox.
/// </summary>
// the names the scenes bind
public class HistorySocket : Component
{
    /// <summary>Bytes asked for per read.</summary>
    public const int ReadSize = 1024;

    /// <summary>Largest message kept whole; a longer one is dropped with a log line.</summary>
    public const int MaxMessageBytes = 256 * 1024;

    public Thread? clientReceiveHistoryThread;
    public TcpClient? socketConnection;
    public NetworkStream? stream;

    private volatile Exchange? current;

    public HistorySocket(HistoryGame game)
    {
        Game = game ?? throw new ArgumentNullException(nameof(game));
    }

    public HistoryGame Game { get; }

    /// <summary>How long a stop waits for the reader to end.</summary>
    public static TimeSpan StopWait { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>The exchange is connecting or connected.</summary>
    public bool IsOpen => current is { Ended: false };

    public void StartServer() => ConnectToTcpServerHistory();

    /// <summary>Starts a new exchange; one still open is closed first.</summary>
    public void ConnectToTcpServerHistory()
    {
        ConnectionStop();
        try
        {
            var x = new Exchange(Globe.SocketIp, Globe.HistoryPort);
            current = x;
            var thread = new Thread(() => ListenForDataHistory(x)) { IsBackground = true, Name = Game.ViewName + " history" };
            x.Thread = thread;
            clientReceiveHistoryThread = thread;
            thread.Start();
        }
        catch (Exception e) when (e is ThreadStateException or OutOfMemoryException or InvalidOperationException)
        {
            Log.Info("On client connect exception " + e.Message);
        }
    }

    private void ListenForDataHistory(Exchange x)
    {
        var output = new List<string>();
        var scanner = new JsonFrameScanner(MaxMessageBytes, static m => Log.Warning(m));
        try
        {
            var client = new TcpClient { NoDelay = true };
            if (!x.Take(client))
            {
                return;
            }

            socketConnection = client;
            client.Connect(x.Host, x.Port);
            var s = client.GetStream();
            x.Stream = s;
            stream = s;
            var buffer = new byte[ReadSize];
            while (true)
            {
                var n = s.Read(buffer, 0, buffer.Length);
                if (n <= 0)
                {
                    break;
                }

                output.Clear();
                scanner.Push(buffer.AsSpan(0, n), output);
                foreach (var text in output)
                {
                    Log.Info(text);
                    Game.Inbox.Store(text);
                }
            }

            s.Dispose();
        }
        catch (SocketException e)
        {
            if (!x.Stopped)
            {
                Log.Info("Socket exception: " + e.Message);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            // the stop closed the connection under the read, or the service reset it
            if (!x.Stopped)
            {
                Log.Info("Socket exception: " + e.Message);
            }
        }
        // the reader's own thread: whatever escapes here would end the whole client
        catch (Exception e)
        {
            // a stop that disposes the client while it connects surfaces as anything TcpClient throws
            if (!x.Stopped)
            {
                Log.Warning("History link failed: " + e.Message);
            }
        }
        finally
        {
            x.Ended = true;
        }
    }

    /// <summary>Sends one request on the open connection, in ASCII with a line feed.</summary>
#pragma warning disable IDE1006 // the argument as the callers name it
    public void SendMsg(string JsonValue)
#pragma warning restore IDE1006
    {
        ArgumentNullException.ThrowIfNull(JsonValue);
        Log.Info("Send to Server :" + JsonValue);
        var s = current?.Stream;
        if (s is null)
        {
            return;
        }

        try
        {
            if (!s.CanWrite)
            {
                return;
            }

            s.Write(Encoding.ASCII.GetBytes(JsonText.ToAscii(JsonValue) + "\n"));
            Log.Info("Client sent his message - should be received by server");
        }
        catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            Log.Info("Socket exception: " + e.Message);
        }
    }

    /// <summary>Closes the connection and waits (a bounded while) for the reader to end.</summary>
    public void ConnectionStop()
    {
        var x = current;
        if (x is null)
        {
            return;
        }

        current = null;
        x.Stop();
        stream = null;
        socketConnection = null;
        if (x.Thread is { } t && t != Thread.CurrentThread && t.IsAlive && !t.Join(StopWait))
        {
            Log.Warning(Game.ViewName + ": history reader did not end in time");
        }
    }

    protected override void OnDestroy() => ConnectionStop();

    /// <summary>One connection: its client and stream, and whether it was stopped before it was made.</summary>
    private sealed class Exchange(string host, int port)
    {
        private readonly Lock gate = new();
        private TcpClient? client;
        private volatile bool stopped;
        private volatile bool ended;
        private volatile NetworkStream? stream;

        public string Host { get; } = host;

        public int Port { get; } = port;

        public Thread? Thread { get; set; }

        public NetworkStream? Stream { get => stream; set => stream = value; }

        public bool Stopped => stopped;

        public bool Ended { get => ended; set => ended = value; }

        /// <summary>Keeps the client so a stop can close it; false (and the client closed) when already stopped.</summary>
        public bool Take(TcpClient c)
        {
            lock (gate)
            {
                if (!stopped)
                {
                    client = c;
                    return true;
                }
            }

            c.Dispose();
            return false;
        }

        public void Stop()
        {
            TcpClient? c;
            lock (gate)
            {
                stopped = true;
                c = client;
                client = null;
            }

            // closing the stream and the client wakes a read or a connect in progress
            try
            {
                stream?.Dispose();
            }
            catch (IOException)
            {
            }

            c?.Dispose();
        }
    }
}
