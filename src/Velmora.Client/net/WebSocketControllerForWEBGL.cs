using System.Collections.Concurrent;
using System.Net.WebSockets;

namespace Velmora.Client;

/// <summary>
/// The browser-style main link: receives the game server's messages over a WebSocket, each one
/// enciphered, and puts the plain messages into the same inbound queue the TCP reader fills. It sends
/// nothing; requests go over the TCP link. A close reloads the boot scene, whose new link connects again.
/// </summary>
public sealed class WebSocketControllerForWEBGL : Component
{
    // the names the rest of the client knows
    public bool isConnected;

    /// <summary>Not used.</summary>
    public bool isNetwork = true;

    private WebSocketClient? client;

    static WebSocketControllerForWEBGL() => World.Resetting += static () => ReloadPage = static () => { };

    /// <summary>What "ask the hosting page to reload itself" means here; nothing on the desktop.</summary>
    public static Action ReloadPage { get; set; } = static () => { };

    public WebSocketClient? Client => client;

    protected override void Start()
    {
        Application.QuitRequested += CloseLink;
        StartCoroutine(Connect());
    }

    protected override void Update() => client?.DispatchMessageQueue();

    protected override void OnDestroy()
    {
        Application.QuitRequested -= CloseLink;
        CloseLink();
    }

    // the app is quitting or the scene is going: the link goes with it
    private void CloseLink()
    {
        var c = client;
        client = null;
        if (c is not null)
        {
            _ = c.Close();
            if (ReferenceEquals(Globe.webSocket, c.Socket))
            {
                Globe.webSocket = null;
            }
        }
    }

    /// <summary>No code calls it: reloads the page, then connects again after 3 s.</summary>
    public IEnumerator ResetRoutine()
    {
        Log.Info("Connection Reconnect!");
        ReloadPage();
        yield return new WaitForSecondsRealtime(3f);
        if (client is not null)
        {
            var connect = client.Connect();
            while (!connect.IsCompleted)
            {
                yield return null;
            }
        }
    }

    private IEnumerator Connect()
    {
        if (!Uri.TryCreate(Globe.SocketIp, UriKind.Absolute, out var url) || (url.Scheme != "ws" && url.Scheme != "wss"))
        {
            Log.Info("Error! " + "the server address '" + Globe.SocketIp + "' is not a ws:// or wss:// URL");
            yield break;
        }

        // a key of the wrong length fails here, before anything is received
        Criptography.key = Globe.CipherKey;
        var c = new WebSocketClient(url);
        client = c;
        Globe.webSocket = c.Socket;
        c.OnOpen += () =>
        {
            Log.Info("Connection open!");
            isConnected = true;
        };
        c.OnError += e => Log.Info("Error! " + e);
        c.OnClose += _ =>
        {
            isConnected = false;
            if (!ReferenceEquals(client, c))
            {
                return;
            }

            SceneManager.LoadScene(SceneLoader.instance.GetActiveSceneName(), LoadSceneMode.Single);
        };
        c.OnMessage += OnMessage;

        var connect = c.Connect();
        while (!connect.IsCompleted)
        {
            yield return null;
        }
    }

    private static void OnMessage(byte[] data)
    {
        Log.Info("OnMessage!");
        Log.Info(data.Length + " bytes");
        var text = Encoding.UTF8.GetString(data);
        string plain;
        try
        {
            plain = Criptography.Decrypt(text);
        }
        catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException)
        {
            // the queue keeps what it had; the text itself is not logged, it may be anything
            Log.Warning("Message could not be deciphered (" + data.Length + " bytes): " + e.Message);
            return;
        }

        Log.Info("OnMessage! " + text);
        Log.Info("decryptedMessage! " + plain);
        var texts = new List<string>();
        new JsonFrameScanner().Push(Encoding.UTF8.GetBytes(plain), texts);
        foreach (var one in texts)
        {
            if (InboundMessage.TryParse(one, out var message))
            {
                Globe.Inbox.Enqueue(message);
                Globe.ServerMessage = one;
            }
        }
    }
}

/// <summary>
/// A WebSocket client whose events are queued on the network side and delivered on the main thread
/// when the owner calls <see cref="DispatchMessageQueue"/>, once per frame.
/// </summary>
public sealed class WebSocketClient
{
    public const int MaxMessageBytes = 1024 * 1024;

    private readonly ConcurrentQueue<Action> events = new();
    private readonly CancellationTokenSource cts = new();
    private readonly SemaphoreSlim sendGate = new(1, 1);
    private int closeRaised;

    public WebSocketClient(Uri url)
    {
        Url = url;
    }

    public event Action? OnOpen;

    public event Action<string>? OnError;

    public event Action<WebSocketCloseStatus>? OnClose;

    public event Action<byte[]>? OnMessage;

    public Uri Url { get; }

    public ClientWebSocket Socket { get; } = new();

    public static TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(10);

    public bool IsOpen => Socket.State == WebSocketState.Open;

    public WebSocketState State => Socket.State;

    /// <summary>Connects, then reads until the socket closes. A failed connect comes as an error only.</summary>
    public Task Connect() => Task.Run(async () =>
    {
        try
        {
            using (var t = CancellationTokenSource.CreateLinkedTokenSource(cts.Token))
            {
                t.CancelAfter(ConnectTimeout);
                await Socket.ConnectAsync(Url, t.Token).ConfigureAwait(false);
            }

            events.Enqueue(() => OnOpen?.Invoke());
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException or System.Net.Http.HttpRequestException)
        {
            // no close event: a link that never opened must not reload the scenes over and over
            events.Enqueue(() => OnError?.Invoke(e.Message));
            return;
        }

        _ = Task.Run(ReceiveLoop);
    });

    public Task Send(byte[] bytes) => SendFrame(bytes, WebSocketMessageType.Binary);

    public Task SendText(string text) => SendFrame(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text);

    public async Task Close()
    {
        try
        {
            if (Socket.State == WebSocketState.Open)
            {
                using var t = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", t.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        finally
        {
            await cts.CancelAsync().ConfigureAwait(false);
        }
    }

    /// <summary>Runs the queued handlers on the calling (main) thread.</summary>
    public void DispatchMessageQueue()
    {
        while (events.TryDequeue(out var e))
        {
            e();
        }
    }

    private async Task SendFrame(byte[] bytes, WebSocketMessageType type)
    {
        await sendGate.WaitAsync(cts.Token).ConfigureAwait(false);
        try
        {
            await Socket.SendAsync(bytes, type, true, cts.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            events.Enqueue(() => OnError?.Invoke(e.Message));
        }
        finally
        {
            sendGate.Release();
        }
    }

    private async Task ReceiveLoop()
    {
        var buffer = new byte[8192];
        using var message = new MemoryStream();
        var status = WebSocketCloseStatus.Empty;
        var skipping = false;
        try
        {
            while (Socket.State == WebSocketState.Open)
            {
                var r = await Socket.ReceiveAsync(buffer, cts.Token).ConfigureAwait(false);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    status = r.CloseStatus ?? WebSocketCloseStatus.Empty;
                    break;
                }

                if (skipping || message.Length + r.Count > MaxMessageBytes)
                {
                    // an oversized message is skipped to its end, never held whole
                    skipping = !r.EndOfMessage;
                    message.SetLength(0);
                    if (r.EndOfMessage)
                    {
                        events.Enqueue(() => OnError?.Invoke("message over " + MaxMessageBytes + " bytes dropped"));
                    }

                    continue;
                }

                message.Write(buffer, 0, r.Count);
                if (r.EndOfMessage)
                {
                    var data = message.ToArray();
                    message.SetLength(0);
                    events.Enqueue(() => OnMessage?.Invoke(data));
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException)
        {
            if (!cts.IsCancellationRequested)
            {
                events.Enqueue(() => OnError?.Invoke(e.Message));
            }
        }

        RaiseClose(status);
    }

    private void RaiseClose(WebSocketCloseStatus status)
    {
        if (Interlocked.Exchange(ref closeRaised, 1) == 0)
        {
            events.Enqueue(() => OnClose?.Invoke(status));
        }
    }
}
