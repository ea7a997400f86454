/*
 * Gives the tests a raw TCP client for the simulator and a short way to start one. Everything
 * received goes through the pending buffer, which ReadLineAsync, ReadBytesAsync and
 * NothingWithinAsync share, so bytes that arrive early are kept for the next call. ConnectAsync
 * takes the session key from the greeting, and Login, ChangePassword and Logout put that key in
 * the text they build, so the greeting has to be read first. Reads are meant to be made one at a
 * time, since the buffer has no lock.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Velmora.Sim.Tests;

/// <summary>A bare test client for the game port: line framing, a timeout on every read.</summary>
internal sealed class SimTestClient : IAsyncDisposable
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(3);

    private readonly TcpClient tcp;
    private readonly NetworkStream stream;
    /// <summary>
    /// Bytes received but not yet handed out. One network read can bring several messages or only
    /// part of one.
    /// </summary>
    private readonly List<byte> pending = [];

    private SimTestClient(TcpClient tcp)
    {
        this.tcp = tcp;
        // Sends small writes at once, so the pieces from SendBytesAsync are not held back to be
        // joined.
        this.tcp.NoDelay = true;
        stream = tcp.GetStream();
    }

    /// <summary>
    /// Stays empty when the client connects without reading a greeting.
    /// </summary>
    public string Key { get; private set; } = "";

    /// <summary>Connects to the game port and reads the greeting.</summary>
    public static Task<SimTestClient> ConnectAsync(SimServer server, bool readGreeting = true) =>
        ConnectAsync(server.GamePort, readGreeting ? "user_session_key" : null);

    /// <summary>Connects to a port of the sim and, when <paramref name="greeting"/> is given, reads a greeting of that name and keeps its key.</summary>
    public static async Task<SimTestClient> ConnectAsync(int port, string? greeting)
    {
        var tcp = new TcpClient();
        using (var cts = new CancellationTokenSource(Timeout))
        {
            await tcp.ConnectAsync("127.0.0.1", port, cts.Token);
        }

        var client = new SimTestClient(tcp);
        if (greeting is not null)
        {
            var message = await client.ReadMessageAsync();
            Assert.Equal(greeting, (string?)message["msg"]);
            client.Key = (string)message["session_key"]!;
        }

        return client;
    }

    public async Task<JsonObject> ReadMessageAsync() => (JsonObject)JsonNode.Parse(await ReadLineAsync())!;

    /// <summary>Reads up to the next line feed (not included).</summary>
    public async Task<string> ReadLineAsync()
    {
        // One limit covers the whole line, not each network read.
        using var cts = new CancellationTokenSource(Timeout);
        var buffer = new byte[4096];
        while (true)
        {
            var lf = pending.IndexOf((byte)'\n');
            if (lf >= 0)
            {
                var line = Encoding.ASCII.GetString([.. pending.Take(lf)]);
                // Drops the line and its line feed and keeps the rest: from "ab\ncd" the caller
                // gets "ab" and "cd" stays for the next call.
                pending.RemoveRange(0, lf + 1);
                return line;
            }

            var n = await stream.ReadAsync(buffer, cts.Token);
            if (n == 0)
            {
                throw new IOException("closed by the sim");
            }

            pending.AddRange(buffer.AsSpan(0, n));
        }
    }

    /// <summary>Reads exactly this many bytes.</summary>
    public async Task<byte[]> ReadBytesAsync(int count)
    {
        using var cts = new CancellationTokenSource(Timeout);
        var buffer = new byte[4096];
        // Bytes left over from an earlier read count first, so this may return without touching
        // the network.
        while (pending.Count < count)
        {
            var n = await stream.ReadAsync(buffer, cts.Token);
            if (n == 0)
            {
                throw new IOException("closed by the sim");
            }

            pending.AddRange(buffer.AsSpan(0, n));
        }

        var bytes = pending.Take(count).ToArray();
        pending.RemoveRange(0, count);
        return bytes;
    }

    /// <summary>True when nothing arrives within the wait (the sim ignored what we sent).</summary>
    public async Task<bool> NothingWithinAsync(TimeSpan wait)
    {
        // A message already buffered would never show up in a network read, so it has to be
        // checked first.
        if (pending.Count > 0)
        {
            return false;
        }

        using var cts = new CancellationTokenSource(wait);
        var buffer = new byte[4096];
        try
        {
            var n = await stream.ReadAsync(buffer, cts.Token);
            // What arrived is kept, so the caller can still read it after a false result. A closed
            // connection reads 0 bytes and also gives false, as closing is not silence.
            pending.AddRange(buffer.AsSpan(0, n));
            return false;
        }
        catch (OperationCanceledException)
        {
            return true;
        }
    }

    /// <summary>Waits for the sim to close the connection; true when it did within the timeout.</summary>
    public async Task<bool> ClosedBySimAsync()
    {
        using var cts = new CancellationTokenSource(Timeout);
        var buffer = new byte[4096];
        try
        {
            // Throws away whatever still arrives, because only the end of the stream matters; the
            // client is of no use for reading messages afterwards.
            while (await stream.ReadAsync(buffer, cts.Token) > 0) { }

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

    public Task SendAsync(string json) => SendBytesAsync(Encoding.ASCII.GetBytes(json + "\n"));

    /// <summary>
    /// Sends the bytes in pieces to test how the simulator puts a message together: 10 bytes with a
    /// pieceSize of 4 go out as 4, 4 and 2. The default sends them in one write. pieceSize must be
    /// at least 1, as it is the step of the loop.
    /// </summary>
    public async Task SendBytesAsync(byte[] bytes, int pieceSize = int.MaxValue)
    {
        using var cts = new CancellationTokenSource(Timeout);
        for (var i = 0; i < bytes.Length; i += pieceSize)
        {
            await stream.WriteAsync(bytes.AsMemory(i, Math.Min(pieceSize, bytes.Length - i)), cts.Token);
            await stream.FlushAsync(cts.Token);
        }
    }

    /// <summary>
    /// Takes the key as an argument, so a test can log in with a key other than the one its
    /// connection was given.
    /// </summary>
    public static string LoginWithKey(string key, string user = "demo", string password = "demo123", string version = "1.0") =>
        new JsonObject
        {
            ["msg"] = "login",
            ["user_name"] = user,
            ["password"] = password,
            ["mac_add"] = "",
            ["session_key"] = key,
            ["CONNECTIVITY_DEVICE"] = "Desktop",
            ["version"] = version,
            ["Software"] = "Velmora",
        }.ToJsonString();

    public string Login(string user = "demo", string password = "demo123", string version = "1.0") => LoginWithKey(Key, user, password, version);

    public string ChangePassword(string oldPassword, string newPassword) => new JsonObject
    {
        ["msg"] = "change_my_password",
        ["session_key"] = Key,
        ["CONNECTIVITY_DEVICE"] = "Desktop",
        ["old_password"] = oldPassword,
        ["new_password"] = newPassword,
        ["soft"] = "Velmora",
    }.ToJsonString();

    public string Logout() => $"{{\"msg\":\"logout_me\",\"session_key\":\"{Key}\",\"CONNECTIVITY_DEVICE\":\"Desktop\", \"soft\":\"Velmora\"}}";

    /// <summary>
    /// Returns the next message whatever it is, so a refused login comes back as well and the
    /// caller must check msg.
    /// </summary>
    public async Task<JsonObject> LoginAsync(string user = "demo", string password = "demo123")
    {
        await SendAsync(Login(user, password));
        return await ReadMessageAsync();
    }

    /// <summary>
    /// Closes the socket without a logout, which the simulator sees as a dropped connection.
    /// </summary>
    public ValueTask DisposeAsync()
    {
        tcp.Dispose();
        return ValueTask.CompletedTask;
    }
}

internal static class Sim
{
    /// <summary>
    /// A test that needs to move time must pass its own clock, since the default one is not handed
    /// back. The caller disposes the server.
    /// </summary>
    public static SimServer Start(SimSettings? settings = null, ISimClock? clock = null) =>
        SimServer.StartNew(settings ?? SimSettings.ForTests(), clock ?? new ManualSimClock());
}
