/*
 * Checks how the simulator cuts incoming bytes into lines and how it shapes the writes that carry
 * its replies. The first class pushes chunks straight into a SimLineFramer, then does the same
 * over a live connection, where replies, recorded requests and the log show what was understood.
 * The second class arms a split or a merge on the simulator or on one connection, triggers
 * replies, and reads the connection's Writes, which holds the size of each write. Arming has to
 * come before the reply it should affect, and the greeting counts as a reply too.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Velmora.Sim.Tests;

public class FramingTests
{
    public static TheoryData<string[], string[]> Chunks => new()
    {
        // one line cut anywhere
        { ["{\"a\":", "1}\n"], ["{\"a\":1}"] },
        { ["{", "}", "\n"], ["{}"] },
        // several lines in one read, the last one unfinished
        { ["{\"a\":1}\n{\"b\":2}\n{\"c\"", ":3}\n"], ["{\"a\":1}", "{\"b\":2}", "{\"c\":3}"] },
        // CRLF and blank lines
        { ["{}\r\n\r\n\n  \n{}\n"], ["{}", "{}"] },
        // nothing until the line feed comes
        { ["{\"a\":1}"], [] },
    };

    [Theory]
    [MemberData(nameof(Chunks))]
    public void LinesComeOutWhateverTheReadBoundaries(string[] chunks, string[] expected)
    {
        var framer = new SimLineFramer(1024);
        // One framer takes the chunks in order, so an unfinished tail must survive from one Push
        // to the next: "{" and "}" yield nothing, and the line feed after them releases "{}".
        var lines = chunks.SelectMany(c => framer.Push(Encoding.ASCII.GetBytes(c))).ToArray();
        Assert.Equal(expected, lines);
    }

    [Fact]
    public void AnOverlongLineIsDroppedAndTheNextOneStillArrives()
    {
        var framer = new SimLineFramer(16);
        var lines = new List<string>();
        // This piece is exactly 16 bytes, the framer's limit, with no line feed yet; the next Push
        // takes the same line past it. The rest up to the line feed must go too, or it would come
        // out as a line of its own.
        lines.AddRange(framer.Push(Encoding.ASCII.GetBytes("{\"a\":\"0123456789")));
        lines.AddRange(framer.Push(Encoding.ASCII.GetBytes("0123456789\"}\n{\"b\":1}\n")));
        Assert.Equal(["{\"b\":1}"], lines);
        Assert.Equal(1, framer.Dropped);
    }

    [Fact]
    public async Task RequestsWrittenByteByByteOrSeveralAtOnceAreAllUnderstood()
    {
        await using var sim = Sim.Start();
        await using var c = await SimTestClient.ConnectAsync(sim);

        await c.SendBytesAsync(Encoding.ASCII.GetBytes(c.Login("demo", "bad") + "\n"), pieceSize: 1);
        Assert.Equal("incorrrect_password", (string?)(await c.ReadMessageAsync())["msg"]);

        // Three requests share one write, and their replies must come back in the order of the
        // requests. The password change needs the login before it and gives a wrong old password.
        var merged = c.Login("demo", "bad") + "\n" + c.Login() + "\n" + c.ChangePassword("x", "y") + "\n";
        await c.SendBytesAsync(Encoding.ASCII.GetBytes(merged));
        Assert.Equal("incorrrect_password", (string?)(await c.ReadMessageAsync())["msg"]);
        Assert.Equal("user_login_accepted", (string?)(await c.ReadMessageAsync())["msg"]);
        Assert.Equal("old_password_wrong", (string?)(await c.ReadMessageAsync())["msg"]);
        Assert.Equal(["login", "login", "login", "change_my_password"], sim.Requests.Select(r => r.Msg).ToArray());
    }

    [Fact]
    public async Task GarbageAndUnknownMessagesAreLoggedAndTheLinkStaysUsable()
    {
        await using var sim = Sim.Start();
        await using var c = await SimTestClient.ConnectAsync(sim);

        await c.SendBytesAsync(Encoding.ASCII.GetBytes("not json\n[1,2]\n{\"no_msg\":1}\n"));
        await c.SendAsync($"{{\"msg\":\"something_new\",\"session_key\":\"{c.Key}\"}}");
        // These 100,000 bytes hold no line feed, so they count as one unfinished line that
        // outgrows the limit; the line feed sent next ends it and lets the login start on a fresh
        // line.
        await c.SendBytesAsync(new byte[100_000]);
        await c.SendBytesAsync("\n"u8.ToArray());
        Assert.Equal("user_login_accepted", (string?)(await c.LoginAsync())["msg"]);

        var log = sim.Log;
        Assert.Contains(log, l => l.Contains("malformed JSON", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("not a JSON object", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("ignored: no msg", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("ignored unknown message something_new", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("dropped", StringComparison.Ordinal));
    }
}

public class ReplyShapingTests
{
    [Fact]
    public async Task SplitReplyGoesOutOneBytePerWrite()
    {
        await using var sim = Sim.Start();
        sim.SplitNextReply(TimeSpan.Zero);
        await using var c = await SimTestClient.ConnectAsync(sim);

        var conn = sim.Connections.Single();
        var greeting = SimMessages.Greeting(c.Key, sim.Clock.UtcNow) + "\n";
        Assert.Equal(Enumerable.Repeat(1, greeting.Length), conn.Writes);

        // only the next reply is split
        await c.LoginAsync();
        Assert.Equal(greeting.Length + 1, conn.Writes.Count);
    }

    [Fact]
    public async Task SplitOnOneConnectionUsesTheGap()
    {
        await using var sim = Sim.Start();
        await using var c = await SimTestClient.ConnectAsync(sim);
        var conn = sim.Connections.Single();

        conn.SplitNextReply();
        await c.SendAsync(c.Login("demo", "bad"));
        var reply = await c.ReadLineAsync();

        Assert.Equal(SimMessages.LoginRefusal("incorrrect_password", c.Key), reply);
        // One write for the greeting, one per byte of the reply, and one for the line feed that
        // ReadLineAsync leaves out.
        Assert.Equal(1 + reply.Length + 1, conn.Writes.Count);
    }

    [Fact]
    public async Task MergedRepliesGoOutInOneWrite()
    {
        await using var sim = Sim.Start();
        await using var c = await SimTestClient.ConnectAsync(sim);
        await c.LoginAsync();
        var conn = sim.Connections.Single();

        // Armed once the greeting and the login reply have gone out, so the two coin pushes are
        // the pair that gets joined and the total comes to three writes.
        conn.MergeNextReplies();
        sim.PushCoins("demo", 1);
        sim.PushCoins("demo", 2);
        var first = SimMessages.AddCoins(1, c.Key) + "\n";
        var second = SimMessages.AddCoins(2, c.Key) + "\n";
        var bytes = await c.ReadBytesAsync(first.Length + second.Length);

        Assert.Equal(first + second, Encoding.ASCII.GetString(bytes));
        Assert.Equal(first.Length + second.Length, conn.Writes[^1]);
        Assert.Equal(3, conn.Writes.Count);
    }

    [Fact]
    public async Task MergeOfTheGreetingHoldsItForTheLoginReply()
    {
        await using var sim = Sim.Start();
        sim.MergeNextReplies();
        // The greeting is being held back, so ConnectAsync must not wait for it; the login below
        // brings the second reply that releases both.
        await using var c = await SimTestClient.ConnectAsync(sim, readGreeting: false);

        // the client has no key yet, as when the greeting is late
        await c.SendAsync(SimTestClient.LoginWithKey(""));
        var greeting = (JsonObject)JsonNode.Parse(await c.ReadLineAsync())!;
        var login = await c.ReadMessageAsync();

        Assert.Equal("user_session_key", (string?)greeting["msg"]);
        Assert.Equal("user_login_accepted", (string?)login["msg"]);
        Assert.Single(sim.Connections.Single().Writes);
    }

    [Fact]
    public async Task AReplyWithNoPartnerGoesAloneAfterTheWait()
    {
        var settings = SimSettings.ForTests();
        settings.MergeWait = TimeSpan.FromMilliseconds(50);
        await using var sim = Sim.Start(settings);
        sim.MergeNextReplies();
        // ConnectAsync reads the greeting here, so it returns after the 50 ms wait has run out and
        // the held greeting has gone alone.
        await using var c = await SimTestClient.ConnectAsync(sim);

        Assert.Single(sim.Connections.Single().Writes);
        Assert.Contains(sim.Log, l => l.Contains("no second reply to merge with", StringComparison.Ordinal));
    }

    [Fact]
    public async Task SendRawWritesTheBytesAsTheyAre()
    {
        await using var sim = Sim.Start();
        await using var c = await SimTestClient.ConnectAsync(sim);
        // Two objects run together, the second cut short by a byte that is not valid UTF-8, and no
        // line feed: text encoding or framing on the way out would change these bytes.
        byte[] raw = [.. "{\"msg\":\"a\"}{\"msg\":"u8, 0xff, (byte)'x'];

        sim.SendRaw(sim.Connections.Single(), raw);

        Assert.Equal(raw, await c.ReadBytesAsync(raw.Length));
    }
}
