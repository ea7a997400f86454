using System.Security.Cryptography;

namespace Velmora.Client.History;

/// <summary>
/// A game's WebSocket history client (browser builds): the same exchange as the TCP client, one text
/// frame per message, enciphered unless the game's service takes plain text. Events run on the main
/// thread when the component pumps the socket's queue.
/// </summary>
// the names the scenes bind
public class HistoryWebSocket : Component
{
    public bool isConnected;
    public WebSocketClient? webSocket;

    public HistoryWebSocket(HistoryGame game)
    {
        Game = game ?? throw new ArgumentNullException(nameof(game));
    }

    public HistoryGame Game { get; }

    /// <summary>How long the app's quit waits for the close handshake.</summary>
    public static TimeSpan QuitWait { get; set; } = TimeSpan.FromSeconds(2);

    protected override void Awake()
    {
        if (Game.WebSocketClosesAtQuit)
        {
            Application.QuitRequested += CloseAtQuit;
        }
    }

    protected override void OnDestroy()
    {
        Application.QuitRequested -= CloseAtQuit;
        CloseSocket();
    }

    /// <summary>Starts connecting and returns at once; a bad address is logged and nothing happens.</summary>
    public void StartServer()
    {
        var address = Game.WebSocketUrl ?? Globe.InfoIP;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var url) || (url.Scheme != "ws" && url.Scheme != "wss"))
        {
            Log.Info("Error! the history address '" + address + "' is not a ws:// or wss:// URL");
            return;
        }

        if (Game.WebSocketCipher)
        {
            try
            {
                Criptography.key = Globe.CipherKey;
            }
            catch (ArgumentException e)
            {
                Log.Info("Error! " + e.Message);
                return;
            }
        }

        CloseSocket();
        var c = new WebSocketClient(url);
        webSocket = c;
        c.OnOpen += () =>
        {
            Log.Info("Connection open!");
            isConnected = true;
        };
        c.OnError += e => Log.Info("Error! " + e);
        c.OnClose += _ =>
        {
            Log.Info("Connection closed!");
            if (Game == HistoryGames.Tomsek)
            {
                Log.Info("Poor Internet");
            }

            if (ReferenceEquals(webSocket, c))
            {
                isConnected = false;
            }
        };
        c.OnMessage += OnMessage;
        _ = c.Connect();
    }

    // every queued event, the open one too, so the pump cannot wait on a flag that only it sets
    protected override void Update() => webSocket?.DispatchMessageQueue();

#pragma warning disable IDE1006 // the argument as the callers name it
    public void SendMsg(string JsonValue)
#pragma warning restore IDE1006
    {
        ArgumentNullException.ThrowIfNull(JsonValue);
        Log.Info("Send to Server :" + JsonValue);
        var c = webSocket;
        if (c is null || !c.IsOpen)
        {
            return;
        }

        _ = c.SendText(Game.WebSocketCipher ? Criptography.Encrypt(JsonValue) : JsonValue);
    }

    /// <summary>Closes without waiting for the close to finish.</summary>
    public void CloseSocket()
    {
        var c = webSocket;
        if (c is not null)
        {
            _ = c.Close();
        }
    }

    private void CloseAtQuit()
    {
        if (webSocket is { } c)
        {
            c.Close().Wait(QuitWait);
        }
    }

    private void OnMessage(byte[] data)
    {
        Log.Info("OnMessage!");
        Log.Info(data.Length + " bytes");
        var text = Encoding.UTF8.GetString(data);
        var plain = text;
        if (Game.WebSocketCipher)
        {
            try
            {
                plain = Criptography.Decrypt(text);
            }
            catch (Exception e) when (e is FormatException or CryptographicException)
            {
                Log.Warning("History message could not be deciphered (" + data.Length + " bytes): " + e.Message);
                return;
            }
        }

        Log.Info("OnMessage! " + text);
        if (Game == HistoryGames.Tomsek)
        {
            Log.Info("decryptedMessage! " + plain);
        }

        Game.Inbox.Store(plain);
    }
}
