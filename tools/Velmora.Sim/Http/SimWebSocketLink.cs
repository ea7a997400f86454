/*
 * Pushes enciphered game messages to browser clients over WebSockets. The listener gives each
 * connection to Serve, which performs the upgrade, adds a peer to the shared list, sends the
 * greeting and then reads until the socket closes. SendAsync and SendRawAsync copy the open peers
 * from the list and send to them in turn. The list has its own lock, and each peer has a semaphore
 * that keeps its sends and closes apart. Start must run before clients can connect, and Dispose
 * aborts the sockets that remain.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;

namespace Velmora.Sim.Http;

/// <summary>
/// The browser build's main link: a WebSocket endpoint (any path) that greets each client with
/// "user_session_key" and sends every game-server message as enciphered Base64 text. It only sends.
/// </summary>
public sealed class SimWebSocketLink : IDisposable
{
    private readonly Action<string> log;
    private readonly Func<string> greeting;
    /// <summary>
    /// Cancelled by Dispose; each send links to it, so a waiting send ends at shutdown instead of
    /// running out its five seconds.
    /// </summary>
    private readonly CancellationTokenSource cts = new();
    /// <summary>
    /// Guards the peer list only. Methods copy the list under it and do their network work outside,
    /// since a lock can't be held across an await.
    /// </summary>
    private readonly Lock gate = new();
    private readonly List<Peer> peers = [];
    private SimListener? listener;
    /// <summary>
    /// Serves both as the last peer number given out and as the accepted count, so it only goes up,
    /// even when clients leave.
    /// </summary>
    private int nextId;

    internal SimWebSocketLink(string cipherKey, Func<string> greeting, Action<string> log)
    {
        Cipher = new SimCipher(cipherKey);
        this.greeting = greeting;
        this.log = log;
    }

    public SimCipher Cipher { get; }

    public int Port => listener?.Port ?? 0;

    /// <summary>Clients with an open socket.</summary>
    public int OpenCount
    {
        get { lock (gate)
            {
                // A peer stays listed until its Serve call ends, so sockets that are already
                // closing must be filtered out by state.
                return peers.Count(p => p.Socket.State == WebSocketState.Open);
            }
        }
    }

    /// <summary>How many clients have completed the handshake so far.</summary>
    public int Accepted => Volatile.Read(ref nextId);

    internal void Start(IPAddress address, int port) =>
        listener = SimListener.Start(address, port, "WebSocket", line => log("ws " + line), Serve);

    /// <summary>Enciphers one game-server message and sends it to every open client.</summary>
    public Task SendAsync(string json) => SendTextAsync(Cipher.Encrypt(json), "message");

    /// <summary>Sends text as it is (no cipher): for texts the client must refuse.</summary>
    public Task SendRawAsync(string text) => SendTextAsync(text, "raw text");

    /// <summary>Closes every client with a normal close.</summary>
    public async Task CloseAllAsync()
    {
        Peer[] all;
        lock (gate)
        {
            all = [.. peers];
        }

        // Peers are closed one after another with up to three seconds each, so three unresponsive
        // clients can take about nine seconds.
        foreach (var p in all)
        {
            try
            {
                using var t = new CancellationTokenSource(TimeSpan.FromSeconds(3));
                // The wait stands outside the inner try, so Release runs only after the permit was
                // really taken; releasing after a failed wait would exceed the semaphore's limit.
                await p.Send.WaitAsync(t.Token).ConfigureAwait(false);
                try
                {
                    // Only sends the close frame. The client's reply is read by the loop in Serve,
                    // which already has a receive pending, and that loop then removes the peer.
                    await p.Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", t.Token).ConfigureAwait(false);
                }
                finally
                {
                    p.Send.Release();
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException)
            {
                log($"ws #{p.Id} close failed: {e.Message}");
            }
        }

        log($"ws closed {all.Length} client(s)");
    }

    private async Task SendTextAsync(string text, string what)
    {
        Peer[] all;
        lock (gate)
        {
            all = [.. peers.Where(p => p.Socket.State == WebSocketState.Open)];
        }

        // Encoded once and shared by all recipients.
        var bytes = Encoding.UTF8.GetBytes(text);
        foreach (var p in all)
        {
            // Each send is awaited before the next, so a stuck client can delay those behind it by
            // up to five seconds.
            await SendTo(p, bytes, what).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Sends one text frame to one peer. Socket failures and timeouts are logged and not rethrown,
    /// so a broken client doesn't stop a broadcast to the others.
    /// </summary>
    private async Task SendTo(Peer p, byte[] bytes, string what)
    {
        try
        {
            using var t = CancellationTokenSource.CreateLinkedTokenSource(cts.Token);
            // The limit covers both the wait for the peer's permit and the send itself.
            t.CancelAfter(TimeSpan.FromSeconds(5));
            // A WebSocket allows one outstanding send at a time, and a greeting, a broadcast and a
            // close may coincide on the same peer.
            await p.Send.WaitAsync(t.Token).ConfigureAwait(false);
            try
            {
                await p.Socket.SendAsync(bytes, WebSocketMessageType.Text, true, t.Token).ConfigureAwait(false);
            }
            finally
            {
                p.Send.Release();
            }

            log($"ws #{p.Id} -> {what} ({bytes.Length} bytes)");
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException)
        {
            log($"ws #{p.Id} send failed: {e.Message}");
        }
    }

    private async Task Serve(TcpClient client, CancellationToken stopping)
    {
        var stream = client.GetStream();
        // The using disposes the socket when this method ends, so the life of a connection is the
        // life of this call.
        using var socket = await UpgradeAsync(stream, stopping).ConfigureAwait(false);
        if (socket is null)
        {
            return;
        }

        // The increment is atomic because several connections can be served at once; the first
        // client becomes number 1.
        var peer = new Peer(Interlocked.Increment(ref nextId), socket);
        lock (gate)
        {
            peers.Add(peer);
        }

        log($"ws #{peer.Id} open");
        // The greeting is produced anew for each client. If sending it fails, SendTo logs that and
        // the loop below decides by the socket state.
        await SendTo(peer, Encoding.UTF8.GetBytes(Cipher.Encrypt(greeting())), "user_session_key").ConfigureAwait(false);
        try
        {
            // the client sends nothing; reading is how the close handshake is seen
            var buffer = new byte[4096];
            // CloseSent is included because after CloseAllAsync the client's answering close frame
            // still has to be read.
            while (socket.State is WebSocketState.Open or WebSocketState.CloseSent)
            {
                var r = await socket.ReceiveAsync(buffer, stopping).ConfigureAwait(false);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    // This state means the client began the close and is owed a reply. If this
                    // side closed first, the socket is already fully closed here and nothing more
                    // is sent.
                    if (socket.State == WebSocketState.CloseReceived)
                    {
                        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", stopping).ConfigureAwait(false);
                    }

                    break;
                }

                log($"ws #{peer.Id} ignored {r.Count} bytes from the client");
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
        }
        finally
        {
            // Runs on a normal close, an error or a shutdown alike, so an ended connection leaves
            // the list.
            lock (gate)
            {
                peers.Remove(peer);
            }

            log($"ws #{peer.Id} closed");
        }
    }

    /// <summary>
    /// The server side of a WebSocket on an accepted client once its upgrade request (read within five seconds)
    /// is answered; null when it is not one or the client goes first.
    /// </summary>
    internal static async Task<WebSocket?> UpgradeAsync(NetworkStream stream, CancellationToken stopping, string? path = null)
    {
        using var head = CancellationTokenSource.CreateLinkedTokenSource(stopping);
        // The limit applies to the handshake alone; the open socket is not bound by it.
        head.CancelAfter(TimeSpan.FromSeconds(5));
        try
        {
            // The returned key serves only as a sign of success, and any refusal has already been
            // written to the stream.
            if (await Handshake(stream, head.Token, path).ConfigureAwait(false) is null)
            {
                return null;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException)
        {
            return null;
        }

        // The server role settles how frames are masked, and a zero interval turns off automatic
        // keep-alive frames.
        return WebSocket.CreateFromStream(stream, new WebSocketCreationOptions { IsServer = true, KeepAliveInterval = TimeSpan.Zero });
    }

    /// <summary>Reads the upgrade request and answers 101; null (after a 400, or a 404 off <paramref name="path"/>) when it is not one.</summary>
    private static async Task<string?> Handshake(NetworkStream stream, CancellationToken ct, string? path = null)
    {
        var head = await SimHttpServer.ReadHead(stream, ct).ConfigureAwait(false);
        if (head is null)
        {
            return null;
        }

        string? key = null;
        var upgrade = false;
        var lines = head.Split("\r\n");
        // For any other method the headers are not looked at, so the key stays null and the
        // request ends in the 400 below. An oversized head, read as an empty string, takes the
        // same way when no path is demanded.
        if (lines.Length > 0 && lines[0].StartsWith("GET ", StringComparison.Ordinal))
        {
            foreach (var line in lines.Skip(1))
            {
                var colon = line.IndexOf(':', StringComparison.Ordinal);
                // Malformed header lines are skipped here, whereas SimHttpServer.Parse rejects the
                // whole request for one.
                if (colon <= 0)
                {
                    continue;
                }

                var name = line[..colon].Trim();
                var value = line[(colon + 1)..].Trim();
                if (name.Equals("Sec-WebSocket-Key", StringComparison.OrdinalIgnoreCase))
                {
                    key = value;
                }
                else if (name.Equals("Upgrade", StringComparison.OrdinalIgnoreCase))
                {
                    upgrade = value.Equals("websocket", StringComparison.OrdinalIgnoreCase);
                }
            }
        }

        // Compares the full target including any query, so "/link?x=1" does not match "/link". It
        // comes before the upgrade check, so a wrong path answers 404 even for an ordinary GET.
        if (path is not null && (lines.Length == 0 || lines[0].Split(' ') is not [_, var target, ..] || target != path))
        {
            await stream.WriteAsync("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray(), ct).ConfigureAwait(false);
            return null;
        }

        if (key is null || !upgrade)
        {
            await stream.WriteAsync("HTTP/1.1 400 Bad Request\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray(), ct).ConfigureAwait(false);
            return null;
        }

        // The WebSocket protocol defines this fixed suffix and the SHA-1 step; the client computes
        // the same value and drops the connection if it differs.
        var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
        var reply = "HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
                    $"Sec-WebSocket-Accept: {accept}\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(reply), ct).ConfigureAwait(false);
        return key;
    }

    public void Dispose()
    {
        // Cancels pending sends first, then stops the listener, and only then aborts the peers
        // still listed.
        cts.Cancel();
        listener?.Dispose();
        Peer[] all;
        lock (gate)
        {
            all = [.. peers];
        }

        foreach (var p in all)
        {
            // Abort skips the close handshake and makes the pending receive in Serve fail, which
            // lets that call clean up.
            p.Socket.Abort();
        }
    }

    private sealed class Peer(int id, WebSocket socket)
    {
        public int Id { get; } = id;
        public WebSocket Socket { get; } = socket;
        /// <summary>
        /// One permit, held for the length of a send or a close frame.
        /// </summary>
        public SemaphoreSlim Send { get; } = new(1, 1);
    }
}
