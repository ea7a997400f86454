using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text.Json;
using Velmora.Sim.Http;

namespace Velmora.Sim.History;

/// <summary>
/// The history service: a short TCP exchange on the history port ("user_session_key" greeting, the
/// "info" request, the "info_details_received" answer) and the same exchange over a WebSocket with
/// enciphered text frames. Answers come from the server's round log, only for a player who is logged
/// in with the game-server key the request carries.
/// </summary>
public sealed class SimHistoryService : IDisposable
{
    public const string Greeting = "user_session_key";
    public const string Info = "info";
    public const string Answer = "info_details_received";

    /// <summary>Rounds sent at most, whatever COUNT asks for.</summary>
    public const int MaxRounds = 100;

    private const int MaxRequestBytes = 16 * 1024;

    private readonly SimServer sim;
    private readonly CancellationTokenSource cts = new();
    private readonly Lock gate = new();
    private readonly List<string> answered = [];
    private SimListener? tcp;
    private SimListener? ws;
    private SimListener? plainWs;
    private int next;

    private SimHistoryService(SimServer sim) => this.sim = sim;

    /// <summary>Bound TCP port.</summary>
    public int Port => tcp?.Port ?? 0;

    /// <summary>Bound port of the enciphered WebSocket form.</summary>
    public int WebSocketPort => ws?.Port ?? 0;

    /// <summary>Bound port of the plain-text WebSocket form; 0 when not started.</summary>
    public int PlainWebSocketPort => plainWs?.Port ?? 0;

    /// <summary>How long an exchange may sit idle before the service closes it.</summary>
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>When set, the next greeting is not sent (a service that never speaks).</summary>
    public bool Mute { get; set; }

    /// <summary>Every request answered, as "game user count rounds".</summary>
    public IReadOnlyList<string> Answered { get { lock (gate) { return [.. answered]; } } }

    public SimRoundLog Rounds => sim.Rounds();

    /// <summary>
    /// Binds the history port of the server's settings (0 = free), a WebSocket port (0 = free) and,
    /// when asked, a plain-text WebSocket port; the service closes with the server's process.
    /// </summary>
    public static SimHistoryService StartOn(SimServer sim, int webSocketPort = 0, int? plainWebSocketPort = null)
    {
        ArgumentNullException.ThrowIfNull(sim);
        var service = new SimHistoryService(sim);
        var address = IPAddress.Parse(sim.Settings.BindAddress);
        try
        {
            service.tcp = service.Listen(address, sim.Settings.HistoryPort, "history", service.ServeTcp);
            service.ws = service.Listen(address, webSocketPort, "history WebSocket", c => service.ServeWebSocket(c, cipher: true));
            if (plainWebSocketPort is { } plain)
            {
                service.plainWs = service.Listen(address, plain, "history plain WebSocket", c => service.ServeWebSocket(c, cipher: false));
            }
        }
        catch
        {
            service.Dispose();
            throw;
        }

        sim.Note(service.plainWs is null
            ? $"history service on port {service.Port}, websocket {service.WebSocketPort}"
            : $"history service on port {service.Port}, websocket {service.WebSocketPort}, plain websocket {service.PlainWebSocketPort}");
        return service;
    }

    /// <summary>
    /// As a running server hosts it: the enciphered WebSocket on the port after the history port (free when
    /// the history port is 0) and the plain one on the "HistoryPlainWebSocketPort" setting (8081 by default).
    /// </summary>
    public static SimHistoryService StartHosted(SimServer sim)
    {
        ArgumentNullException.ThrowIfNull(sim);
        var port = sim.Settings.HistoryPort;
        return StartOn(sim, port == 0 ? 0 : port + 1, sim.Settings.HistoryPlainWebSocketPort);
    }

    private SimListener Listen(IPAddress address, int port, string what, Func<TcpClient, Task> serve) =>
        SimListener.Start(address, port, what, line => sim.Note("history " + line), (client, _) => serve(client));

    private async Task ServeTcp(TcpClient client)
    {
        var id = Interlocked.Increment(ref next);
        var stream = client.GetStream();
        var key = NewKey();
        sim.Note($"history #{id} connected");
        if (!Mute)
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes(GreetingText(key) + "\n"), cts.Token).ConfigureAwait(false);
        }

        var buffer = new byte[1024];
        var line = new List<byte>();
        try
        {
            while (true)
            {
                using var idle = CancellationTokenSource.CreateLinkedTokenSource(cts.Token);
                idle.CancelAfter(IdleTimeout);
                var n = await stream.ReadAsync(buffer, idle.Token).ConfigureAwait(false);
                if (n == 0)
                {
                    break;
                }

                for (var i = 0; i < n; i++)
                {
                    if (buffer[i] != (byte)'\n')
                    {
                        if (line.Count < MaxRequestBytes)
                        {
                            line.Add(buffer[i]);
                        }

                        continue;
                    }

                    var request = Encoding.UTF8.GetString([.. line]);
                    line.Clear();
                    if (Reply(id, key, request) is { } reply)
                    {
                        await stream.WriteAsync(Encoding.UTF8.GetBytes(reply + "\n"), cts.Token).ConfigureAwait(false);
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }

        sim.Note($"history #{id} closed");
    }

    private async Task ServeWebSocket(TcpClient client, bool cipher)
    {
        var id = Interlocked.Increment(ref next);
        var stream = client.GetStream();
        using var socket = await SimWebSocketLink.UpgradeAsync(stream, cts.Token).ConfigureAwait(false);
        if (socket is null)
        {
            return;
        }

        var codec = new SimCipher(sim.Settings.CipherKey);
        var key = NewKey();
        sim.Note($"history ws #{id} open{(cipher ? "" : " (plain)")}");
        try
        {
            if (!Mute)
            {
                await SendFrame(socket, cipher ? codec.Encrypt(GreetingText(key)) : GreetingText(key)).ConfigureAwait(false);
            }

            var buffer = new byte[4096];
            using var message = new MemoryStream();
            while (socket.State == WebSocketState.Open)
            {
                using var idle = CancellationTokenSource.CreateLinkedTokenSource(cts.Token);
                idle.CancelAfter(IdleTimeout);
                var r = await socket.ReceiveAsync(buffer, idle.Token).ConfigureAwait(false);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", cts.Token).ConfigureAwait(false);
                    break;
                }

                if (message.Length + r.Count <= MaxRequestBytes)
                {
                    message.Write(buffer, 0, r.Count);
                }

                if (!r.EndOfMessage)
                {
                    continue;
                }

                var text = Encoding.UTF8.GetString(message.ToArray());
                message.SetLength(0);
                string request;
                try
                {
                    request = cipher ? codec.Decrypt(text) : text;
                }
                catch (Exception e) when (e is FormatException or CryptographicException)
                {
                    sim.Note($"history ws #{id} ignored: does not decipher ({e.Message})");
                    continue;
                }

                if (Reply(id, key, request) is { } reply)
                {
                    await SendFrame(socket, cipher ? codec.Encrypt(reply) : reply).ConfigureAwait(false);
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException)
        {
        }

        sim.Note($"history ws #{id} closed");
    }

    private Task SendFrame(WebSocket socket, string text) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, cts.Token);

    /// <summary>The answer to one request text, or null when it gets none (logged).</summary>
    internal string? Reply(int id, string greetingKey, string text)
    {
        JsonObject body;
        try
        {
            if (JsonNode.Parse(text) is not JsonObject o)
            {
                sim.Note($"history #{id} ignored: not a JSON object");
                return null;
            }

            body = o;
        }
        catch (JsonException)
        {
            sim.Note($"history #{id} ignored: malformed JSON ({text.Length} characters)");
            return null;
        }

        var msg = Text(body, "msg");
        if (msg != Info)
        {
            sim.Note($"history #{id} ignored {msg}");
            return null;
        }

        var user = Text(body, "USER_NAME") ?? "";
        var game = Text(body, "GAME") ?? "";
        if (!string.Equals(Text(body, "session_key"), greetingKey, StringComparison.Ordinal))
        {
            sim.Note($"history #{id} refused: session_key is not this exchange's");
            return null;
        }
        // only the player's own rounds, and only while logged in with the key the request names
        var online = sim.ConnectionOf(user);
        if (online is null || !string.Equals(online.CurrentKey, Text(body, "session_id"), StringComparison.Ordinal))
        {
            sim.Note($"history #{id} refused: {user} is not logged in with that session_id");
            return null;
        }

        if (!int.TryParse(Text(body, "COUNT"), NumberStyles.None, CultureInfo.InvariantCulture, out var count))
        {
            sim.Note($"history #{id} refused: COUNT is not a whole number");
            return null;
        }

        var rounds = Rounds.Last(game, user, Math.Min(count, MaxRounds));
        lock (gate)
        {
            answered.Add($"{game} {user} {count} {rounds.Count}");
        }

        sim.Note($"history #{id} {game} {user}: {rounds.Count} of {count} round(s)");
        return AnswerText(greetingKey, game, rounds);
    }

    /// <summary>The answer: parallel lists, oldest round first.</summary>
    public static string AnswerText(string key, string game, IReadOnlyList<SimRound> rounds)
    {
        ArgumentNullException.ThrowIfNull(rounds);
        return new JsonObject
        {
            ["session_key"] = key,
            ["msg"] = Answer,
            ["winning_money"] = new JsonArray([.. rounds.Select(r => (JsonNode)r.WinningMoney)]),
            ["total_bet"] = new JsonArray([.. rounds.Select(r => (JsonNode)r.TotalBet)]),
            ["hand_id"] = new JsonArray([.. rounds.Select(r => (JsonNode)r.HandId)]),
            ["winning_no"] = new JsonArray([.. rounds.Select(r => (JsonNode)r.WinningNo)]),
            ["slot_no"] = new JsonArray([.. rounds.Select(r => (JsonNode)r.SlotNo)]),
            ["game"] = game,
        }.ToJsonString();
    }

    private static string GreetingText(string key) => new JsonObject { ["msg"] = Greeting, ["session_key"] = key }.ToJsonString();

    // a string value, or a number's text (COUNT may come either way)
    private static string? Text(JsonObject body, string key) => body[key] switch
    {
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        JsonValue v when v.GetValueKind() == JsonValueKind.Number => v.ToJsonString(),
        _ => null,
    };

    private static string NewKey() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    public void Dispose()
    {
        cts.Cancel();
        tcp?.Dispose();
        ws?.Dispose();
        plainWs?.Dispose();
    }
}
