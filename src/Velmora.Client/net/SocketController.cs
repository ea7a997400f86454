using System.Net.Sockets;

namespace Velmora.Client;

/// <summary>
/// Owns the main connection: a background reader thread per connection attempt that connects,
/// reads blocking, cuts the bytes into whole messages and queues them for the routers; on the main
/// thread, the drop handling and the socket reset.
/// </summary>
public sealed class SocketController : Component
{
    public const string CantReachServer = "Can't reach the server. Press Login to try again.";
    public const string Connecting = "Connecting to the server...";

    private const int ReceiveBufferBytes = 8192;
    private static readonly Lock AttemptsGate = new();
    private static readonly List<Attempt> LiveAttempts = [];
    private static volatile string activeGame = SceneConstants.MAINMENU_SCENE;
    private static string connectionNotice = "";
    private static int connectAttempts;

    // the link's fields, named as the rest of the client knows them
    public Thread? clientReceiveThread;
    public volatile NetworkStream? stream;
    public volatile bool shouldRun = true;

    /// <summary>The boot scene starts the first connection in the first frame unless this is cleared.</summary>
    public bool connectOnStart = true;

    private Attempt? current;

    static SocketController()
    {
        World.Resetting += ResetStatics;
    }

    /// <summary>Raised on the main thread when <see cref="ConnectionNotice"/> changes.</summary>
    public static event Action<string>? ConnectionNoticeChanged;

    public static SocketController? Instance { get; private set; }

    /// <summary>Key of the scene in front ("MainMenu", "Lobby" or a game key).</summary>
    public static string ActiveGame { get => activeGame; set => activeGame = value ?? ""; }

    /// <summary>Text for the login screen about the link ("" when all is well).</summary>
    public static string ConnectionNotice => connectionNotice;

    /// <summary>Connection attempts started since the last reset (tests count reconnects with it).</summary>
    public static int ConnectAttempts => Volatile.Read(ref connectAttempts);

    /// <summary>True from the first message the current link delivered until its drop was handled.</summary>
    public bool isConnected => current is { Delivered: true, DropHandled: false };

    /// <summary>The current attempt is connecting or connected.</summary>
    public bool IsLinkAlive => current is { Ended: false, Closed: false };

    /// <summary>
    /// Screen scenes besides the known ones (the lobby adds the names of its scene records): a drop
    /// unloads every loaded screen scene, not only the one named by <see cref="ActiveGame"/>.
    /// </summary>
    public static HashSet<string> ExtraScreenScenes { get; } = new(StringComparer.Ordinal) { "Drevin", "Mendor" };

    /// <summary>Starts a reader thread that connects and reads.</summary>
    public void ConnectToTcpServer()
    {
        try
        {
            shouldRun = true;
            var attempt = new Attempt(this, Globe.SocketIp, Globe.GamePort, TimeSpan.FromSeconds(Globe.Settings.ConnectTimeoutSeconds));
            var thread = new Thread(attempt.Run) { IsBackground = true, Name = "Velmora main link" };
            attempt.Thread = thread;
            lock (AttemptsGate)
            {
                LiveAttempts.Add(attempt);
            }

            current = attempt;
            clientReceiveThread = thread;
            Interlocked.Increment(ref connectAttempts);
            thread.Start();
        }
        // the link logs and stays down rather than failing the frame
        catch (Exception e)
        {
            Log.Info("On client connect exception " + e.Message);
        }
    }

    /// <summary>
    /// Starts one new attempt when the last one failed or ended before the server spoke (the login
    /// button calls it). Returns true when an attempt was started.
    /// </summary>
    public bool RetryIfDown()
    {
        if (current is { Ended: false, Closed: false } || current is { Delivered: true, DropHandled: false })
        {
            return false;
        }

        SetNotice(Connecting);
        ConnectToTcpServer();
        return true;
    }

    /// <summary>Handler of "SOCKET_RESET": closes the link; the drop handling then reconnects.</summary>
    public void ResetSocket() => StartCoroutine(ResetRoutine());

    /// <summary>Dead when the client or its socket is gone, not connected, or readable with nothing to read.</summary>
    public static bool IsSocketAlive(TcpClient? client)
    {
        try
        {
            var s = client?.Client;
            if (s is null || !s.Connected)
            {
                return false;
            }

            if (s.Poll(0, SelectMode.SelectRead))
            {
                var one = new byte[1];
                return s.Receive(one, SocketFlags.Peek) != 0;
            }

            return true;
        }
        // any failure of the probe means dead
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>Closes the current stream and client.</summary>
    public void CloseConnection()
    {
        if (current is { } a)
        {
            a.Close();
        }
        else
        {
            CloseQuietly(stream, Globe.socketConnection);
            Globe.socketConnection = null;
        }
    }

    protected override void Awake()
    {
        if (Instance is not null && EngineObject.IsAlive(Instance) && !ReferenceEquals(Instance, this))
        {
            Log.Warning("A second SocketController was made; the first one keeps the link.");
            return;
        }

        Instance = this;
    }

    protected override void OnEnable()
    {
        EventDispatcher.Instance.Subscribe(EventsConstants.SOCKET_RESET, ResetSocket);
        EventDispatcher.InstanceCreated += Resubscribe;
    }

    protected override void OnDisable()
    {
        EventDispatcher.InstanceCreated -= Resubscribe;
        if (EngineObject.IsAlive(EventDispatcher.instance))
        {
            EventDispatcher.instance!.Unsubscribe(EventsConstants.SOCKET_RESET, ResetSocket);
        }
    }

    protected override void Start()
    {
        if (connectOnStart && ReferenceEquals(Instance, this))
        {
            ConnectToTcpServer();
        }
    }

    protected override void Update()
    {
        if (current is not { } a)
        {
            return;
        }

        if (a.Delivered && !a.NoticeCleared)
        {
            a.NoticeCleared = true;
            SetNotice("");
        }

        // drop handling: the link delivered at least one message and is no longer connected
        if (a.Delivered && !a.DropHandled && a.IsDown)
        {
            a.DropHandled = true;
            Log.Info("Conection Closed Update ");
            MainController.Instance.ReturnToLogin();
            ConnectToTcpServer();
            return;
        }

        // an attempt that failed, or ended before the server spoke, waits for the next login press
        if (a.Ended && !a.Delivered && !a.FailureNoticed)
        {
            a.FailureNoticed = true;
            SetNotice(CantReachServer);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            current?.Close();
            Instance = null;
        }
    }

    private static void ResetStatics()
    {
        Attempt[] all;
        lock (AttemptsGate)
        {
            all = [.. LiveAttempts];
            LiveAttempts.Clear();
        }

        foreach (var a in all)
        {
            a.Close();
        }

        foreach (var a in all)
        {
            a.Thread?.Join(TimeSpan.FromSeconds(2));
        }

        Instance = null;
        activeGame = SceneConstants.MAINMENU_SCENE;
        connectionNotice = "";
        ConnectionNoticeChanged = null;
        ExtraScreenScenes.Clear();
        ExtraScreenScenes.UnionWith(["Drevin", "Mendor"]);
        Interlocked.Exchange(ref connectAttempts, 0);
    }

    private static void SetNotice(string text)
    {
        if (connectionNotice == text)
        {
            return;
        }

        connectionNotice = text;
        ConnectionNoticeChanged?.Invoke(text);
    }

    private static void CloseQuietly(NetworkStream? s, TcpClient? c)
    {
        try
        {
            s?.Close();
            c?.Close();
        }
        catch (Exception e)
        {
            Log.Info("Error closing connection: " + e.Message);
        }
    }

    private void Resubscribe(EventDispatcher bus) => bus.Subscribe(EventsConstants.SOCKET_RESET, ResetSocket);

    private IEnumerator ResetRoutine()
    {
        var s = stream;
        bool waiting;
        try
        {
            waiting = s is not null && s.DataAvailable;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException)
        {
            waiting = false;
        }

        Log.Info("stream.DataAvailable " + (waiting ? "True" : "False"));
        var a = current;
        if (Globe.socketConnection is { } client)
        {
            if (a is not null && ReferenceEquals(a.Client, client))
            {
                a.Close();
            }
            else
            {
                CloseQuietly(null, client);
                client.Dispose();
            }
        }

        // the blocking read fails at once on the closed socket, so this join is short
        var t = clientReceiveThread;
        if (t is { IsAlive: true })
        {
            t.Join(TimeSpan.FromSeconds(1));
        }

        yield return new WaitForSeconds(3f);
    }

    /// <summary>One connection attempt and its reader thread.</summary>
    private sealed class Attempt(SocketController owner, string host, int port, TimeSpan connectTimeout)
    {
        private readonly CancellationTokenSource cancel = new();
        private int closed;
        private volatile bool ended;
        private volatile bool delivered;

        public Thread? Thread { get; set; }

        public TcpClient? Client { get; private set; }

        public NetworkStream? Stream { get; private set; }

        public bool Ended => ended;

        public bool Closed => Volatile.Read(ref closed) != 0;

        public bool Delivered => delivered;

        // main thread only
        public bool DropHandled { get; set; }

        public bool FailureNoticed { get; set; }

        public bool NoticeCleared { get; set; }

        public bool IsDown => ended || Closed || Client is not { Connected: true };

        public void Run()
        {
            var scanner = new JsonFrameScanner();
            var texts = new List<string>();
            try
            {
                var client = new TcpClient { NoDelay = true };
                Client = client;
                if (Closed)
                {
                    return;
                }

                using (var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel.Token))
                {
                    timeout.CancelAfter(connectTimeout);
                    try
                    {
                        client.ConnectAsync(host, port, timeout.Token).AsTask().GetAwaiter().GetResult();
                    }
                    catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
                    {
                        throw new TimeoutException($"no connection to {host}:{port} within {connectTimeout.TotalSeconds:0.#} s");
                    }
                }

                var s = client.GetStream();
                Stream = s;
                owner.stream = s;
                Globe.socketConnection = client;
                if (Closed)
                {
                    return;
                }

                var buffer = new byte[ReceiveBufferBytes];
                while (owner.shouldRun && !Closed)
                {
                    int n;
                    try
                    {
                        n = s.Read(buffer, 0, buffer.Length);
                    }
                    catch (IOException)
                    {
                        if (!IsSocketAlive(client))
                        {
                            Log.Info("Disconnected");
                        }

                        throw;
                    }

                    if (n == 0)
                    {
                        Log.Info("Server Msg : ");
                        if (!IsSocketAlive(client))
                        {
                            Log.Info("Disconnected");
                            owner.shouldRun = false;
                            break;
                        }

                        continue;
                    }

                    scanner.Push(buffer.AsSpan(0, n), texts);
                    foreach (var text in texts)
                    {
                        Store(text);
                    }

                    texts.Clear();
                }
            }
            // every failure of the reader ends this attempt, logged
            catch (Exception e)
            {
                Log.Info("Listen error: " + (e is AggregateException { InnerException: { } inner } ? inner.Message : e.Message));
            }
            finally
            {
                Log.Info("finally  ");
                Close();
                ended = true;
                lock (AttemptsGate)
                {
                    LiveAttempts.Remove(this);
                }
            }
        }

        public void Close()
        {
            if (Interlocked.Exchange(ref closed, 1) != 0)
            {
                return;
            }

            cancel.Cancel();
            var c = Client;
            CloseQuietly(Stream, c);
            if (c is not null && ReferenceEquals(Globe.socketConnection, c))
            {
                Globe.socketConnection = null;
            }
        }

        private void Store(string text)
        {
            Log.Info("Server Msg : " + text);
            if (!InboundMessage.TryParse(text, out var message))
            {
                Log.Warning("Server message is not valid JSON; dropped");
                return;
            }

            Globe.Inbox.Enqueue(message);
            Globe.ServerMessage = text;
            delivered = true;
        }
    }
}
