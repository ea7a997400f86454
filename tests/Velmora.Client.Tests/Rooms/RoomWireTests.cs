/*
 * Checks the room protocol byte by byte, first in the codec and then in the client. Wire builds
 * messages as hex text without using RoomCodec, so a mistake shared by encoder and decoder still
 * shows up. RoomCodecTests compares those bytes with what the codec writes and reads, and feeds it
 * malformed frames. RoomWireTests passes whole frames to RoomClient.Receive, then takes events
 * with Next and sent frames with Outgoing. A handshake comes first in its tests, because it opens
 * the connection and sets the compression and size limits that later frames depend on.
 */
using System.IO.Compression;
using System.Text;
using Velmora.Client.Net.Rooms;
using Velmora.Client.Tests.Core;
using Velmora.Engine;

namespace Velmora.Client.Tests.Rooms;

/// <summary>Bytes written by hand from the server's published layout: a UTF string is its u16 length and UTF-8.</summary>
internal static class Wire
{
    /// <summary>
    /// Spaces are dropped so that callers can group bytes for reading. An odd digit count or a
    /// stray character throws, so a mistyped fixture fails at once.
    /// </summary>
    public static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal));

    /// <summary>u16 length + UTF-8, as hex (keys and UTF values).</summary>
    public static string S(string text)
    {
        // The length counts UTF-8 bytes, not characters: "é" gives 0002C3A9, and "zn" gives
        // 00027A6E.
        var b = Encoding.UTF8.GetBytes(text);
        return b.Length.ToString("X4", System.Globalization.CultureInfo.InvariantCulture) + Convert.ToHexString(b);
    }

    /// <summary>A plain frame around an object: 0x80 and the u16 length.</summary>
    public static byte[] Frame(string objectHex)
    {
        // The length is big-endian and leaves out the three header bytes: a body of 300 bytes
        // starts with 80 01 2C. Only 16 bits are written, so a body must stay below 65536 bytes.
        var body = Hex(objectHex);
        return [0x80, (byte)(body.Length >> 8), (byte)body.Length, .. body];
    }

    /// <summary>The envelope {"c": BYTE, "a": SHORT, "p": OBJECT} around the hex of the parameter object.</summary>
    public static string Envelope(int c, int a, string p) =>
        $"12 0003 {S("c")} 02 {c:X2} {S("a")} 03 {a:X4} {S("p")} {p}";

    public static byte[] Zlib(byte[] data)
    {
        using var ms = new MemoryStream();
        // The inner using has to end before ToArray, because the zlib stream writes its last block
        // and checksum when it is disposed. leaveOpen keeps the memory stream open past that
        // point.
        using (var z = new ZLibStream(ms, CompressionLevel.Optimal, leaveOpen: true))
        {
            z.Write(data);
        }

        return ms.ToArray();
    }

    public static byte[] Unzlib(ReadOnlySpan<byte> data)
    {
        // The span is copied to an array because a MemoryStream can't wrap a span.
        using var z = new ZLibStream(new MemoryStream(data.ToArray()), CompressionMode.Decompress);
        using var ms = new MemoryStream();
        z.CopyTo(ms);
        return ms.ToArray();
    }

    // {"tk": "ab", "ct": INT ct, "ms": INT ms}
    public static byte[] Handshake(int ct, int ms) =>
        Frame(Envelope(0, 0, $"12 0003 {S("tk")} 08 {S("ab")} {S("ct")} 04 {ct:X8} {S("ms")} 04 {ms:X8}"));

    // a game room: [INT id, name, group, isGame, isHidden, isPasswordProtected, SHORT users, SHORT max, vars, SHORT spectators, SHORT max]
    public static string GameRoom(int id, string name) =>
        $"11 000B 04 {id:X8} 08 {S(name)} 08 {S("default")} 01 01 01 00 01 00 03 0003 03 0064 11 0000 03 0001 03 000A";

    // a plain room: the same without the two spectator counts, password protected
    public static string PlainRoom(int id, string name) =>
        $"11 0009 04 {id:X8} 08 {S(name)} 08 {S("games")} 01 00 01 00 01 01 03 0001 03 0032 11 0001 11 0003 08 {S("theme")} 02 08 08 {S("dark")}";

    // a user: [INT id, name, SHORT privilege, SHORT playerId, vars]
    public static string User(int id, string name, int privilege, int playerId) =>
        $"11 0005 04 {id:X8} 08 {S(name)} 03 {privilege:X4} 03 {playerId:X4} 11 0000";

    /// <summary>
    /// Controller 0, action 1. The client is expected to take its own id 5 and privilege 1 from
    /// "id" and "pi", and rooms 37 and 38 from "rl".
    /// </summary>
    public static byte[] LoginReply() => Frame(Envelope(0, 1,
        $"12 0006 {S("zn")} 08 {S("Velmora")} {S("un")} 08 {S("demo")} {S("pi")} 03 0001 {S("id")} 04 00000005 {S("rs")} 03 0000 " +
        $"{S("rl")} 11 0002 {GameRoom(37, "Skarn_TIMER")} {PlainRoom(38, "FN_TIMER")}"));

    /// <summary>
    /// Action 4 carries the joined room and its users. Room 37 and user 5 repeat ids from the login
    /// reply, so the two replies fit together when a test sends both.
    /// </summary>
    public static byte[] JoinReply() => Frame(Envelope(0, 4,
        $"12 0002 {S("r")} {GameRoom(37, "Skarn_TIMER")} {S("ul")} 11 0002 {User(9, "ana", 0, 1)} {User(5, "demo", 1, 2)}"));

    // {"ec": SHORT code, "ep": UTF_STRING_ARRAY}
    public static byte[] ErrorReply(int action, int code, params string[] ep) => Frame(Envelope(0, action,
        $"12 0002 {S("ec")} 03 {code:X4} {S("ep")} 10 {ep.Length:X4} {string.Concat(ep.Select(S))}"));

    // an extension response {"c": command, "p": params, "r": INT room}
    public static string ExtensionResponse(string command, string paramsHex) =>
        Envelope(1, 13, $"12 0003 {S("c")} 08 {S(command)} {S("p")} {paramsHex} {S("r")} 04 00000025");
}

public class RoomCodecTests
{
    /// <summary>
    /// Put stores the value under the key "v" and Hex holds its type byte and payload. Value is
    /// what Get should return, except for arrays and objects, where it is their ToString text.
    /// </summary>
    private sealed record Case(RoomValueType Type, Func<RoomObject, RoomObject> Put, object? Value, string Hex);

    /// <summary>
    /// Numbers are big-endian, so the short -2 is FF FE. Lengths differ by type: a byte array and a
    /// text have a four-byte length, while a UTF string and the other arrays have a two-byte one.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["null"] = new(RoomValueType.Null, o => o.PutNull("v"), null, "00"),
        ["bool"] = new(RoomValueType.Bool, o => o.PutBool("v", true), true, "01 01"),
        ["byte"] = new(RoomValueType.Byte, o => o.PutByte("v", 0xFE), (byte)0xFE, "02 FE"),
        ["short"] = new(RoomValueType.Short, o => o.PutShort("v", -2), (short)-2, "03 FF FE"),
        ["int"] = new(RoomValueType.Int, o => o.PutInt("v", 0x12345678), 0x12345678, "04 12 34 56 78"),
        ["long"] = new(RoomValueType.Long, o => o.PutLong("v", 0x0102030405060708), 0x0102030405060708L, "05 01 02 03 04 05 06 07 08"),
        ["float"] = new(RoomValueType.Float, o => o.PutFloat("v", 1.5f), 1.5f, "06 3F C0 00 00"),
        ["double"] = new(RoomValueType.Double, o => o.PutDouble("v", -2.5), -2.5, "07 C0 04 00 00 00 00 00 00"),
        ["utf"] = new(RoomValueType.Utf, o => o.PutUtfString("v", "é"), "é", "08 00 02 C3 A9"),
        ["bool array"] = new(RoomValueType.BoolArray, o => o.PutBoolArray("v", [true, false]), new[] { true, false }, "09 00 02 01 00"),
        ["byte array"] = new(RoomValueType.ByteArray, o => o.PutByteArray("v", [1, 2, 3]), new byte[] { 1, 2, 3 }, "0A 00 00 00 03 01 02 03"),
        ["short array"] = new(RoomValueType.ShortArray, o => o.PutShortArray("v", [1, -1]), new short[] { 1, -1 }, "0B 00 02 00 01 FF FF"),
        ["int array"] = new(RoomValueType.IntArray, o => o.PutIntArray("v", [7]), new[] { 7 }, "0C 00 01 00 00 00 07"),
        ["long array"] = new(RoomValueType.LongArray, o => o.PutLongArray("v", [2]), new[] { 2L }, "0D 00 01 00 00 00 00 00 00 00 02"),
        ["float array"] = new(RoomValueType.FloatArray, o => o.PutFloatArray("v", [0.5f]), new[] { 0.5f }, "0E 00 01 3F 00 00 00"),
        ["double array"] = new(RoomValueType.DoubleArray, o => o.PutDoubleArray("v", [1.0]), new[] { 1.0 }, "0F 00 01 3F F0 00 00 00 00 00 00"),
        ["utf array"] = new(RoomValueType.UtfArray, o => o.PutUtfStringArray("v", ["a", "bc"]), new[] { "a", "bc" }, "10 00 02 00 01 61 00 02 62 63"),
        ["array"] = new(RoomValueType.Array, o => o.PutArray("v", new RoomArray().AddInt(1).AddUtfString("x").Add(RoomValueType.Null, null)), "[1, \"x\", null]",
            "11 00 03 04 00 00 00 01 08 00 01 78 00"),
        ["object"] = new(RoomValueType.Object, o => o.PutObject("v", new RoomObject().PutByte("k", 5)), "{k=5}", "12 00 01 00 01 6B 02 05"),
        ["text"] = new(RoomValueType.Text, o => o.PutText("v", "hi"), "hi", "14 00 00 00 02 68 69"),
    };

    public static TheoryData<string> CaseNames => [.. Cases.Keys];

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void EveryValueTypeHasItsPublishedBytes(string name)
    {
        var c = Cases[name];
        // {"v": value}
        var expected = Wire.Hex("12 00 01 00 01 76 " + c.Hex);
        // Hex text is compared instead of arrays, so a failure shows the differing bytes in the
        // same form as the table.
        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(RoomCodec.Encode(c.Put(new RoomObject()))));

        // Decodes the handwritten bytes, not the encoder's output, so reading is checked
        // independently of writing.
        var back = RoomCodec.Decode(expected);
        Assert.Equal(c.Type, back.TypeOf("v"));
        var value = back.Get("v");
        // The table holds text for these two, so they are compared through ToString.
        if (value is RoomArray or RoomObject)
        {
            Assert.Equal(c.Value, value.ToString());
        }
        else
        {
            Assert.Equal(c.Value, value);
        }
    }

    [Fact]
    public void TextAndUtfBothReadAsStringsAndNumbersReadAcrossWidths()
    {
        // The object holds a text "x", a byte 7 and a short 8. The text must read through the UTF
        // getter, and the small numbers must widen to int and double.
        var o = RoomCodec.Decode(Wire.Hex("12 00 03 00 01 61 14 00 00 00 01 78 00 01 62 02 07 00 01 63 03 00 08"));
        Assert.Equal(("x", 7, 8, 8d), (o.GetUtfString("a"), o.GetInt("b"), o.GetInt("c"), o.GetDouble("c")));
    }

    [Fact]
    public void MissingKeysReadAsZeroAndNoText()
    {
        var o = new RoomObject().PutUtfString("message", "x");
        // A missing number reads as 0 without an exception, so callers can't tell it from a zero
        // that was sent.
        Assert.Equal((0, 0d, (string?)null), (o.GetInt("runningTimer"), o.GetDouble("total_coin"), o.GetUtfString("history")));
        // a key of another kind is no text either
        Assert.Null(new RoomObject().PutInt("message", 3).GetUtfString("message"));
    }

    [Fact]
    public void AFrameAboveTheThresholdIsZlibOfItsObject()
    {
        // The encoded object takes 49 bytes: 3 for type and count, 3 for the key, 3 for the
        // value's type and length, and 40 for the text.
        var o = new RoomObject().PutUtfString("m", new string('z', 40));
        var plain = RoomCodec.EncodeFrame(o, compressAt: 50);
        var packed = RoomCodec.EncodeFrame(o, compressAt: 49);
        Assert.Equal(0x80, plain[0]);
        Assert.Equal(49, plain.Length - 3); // 49 bytes: under a threshold of 50 it stays plain, at 49 it is packed
        // 0xA0 is the plain 0x80 with the 0x20 bit added, which marks a compressed body.
        Assert.Equal(0xA0, packed[0]);
        // The header's length counts the packed bytes, not the size after inflating.
        Assert.Equal(packed.Length - 3, (packed[1] << 8) | packed[2]);
        Assert.Equal(Convert.ToHexString(Wire.Hex("12 00 01 00 01 6D 08 00 28" + string.Concat(Enumerable.Repeat("7A", 40)))), Convert.ToHexString(Wire.Unzlib(packed.AsSpan(3))));
    }

    /// <summary>
    /// Each row is a whole frame, header included. In "bad UTF-8", for example, the body has the 11
    /// bytes its header states, but C3 opens a two-byte sequence that 28 can't complete. In the
    /// negative length row, FF FF FF FF reads as -1.
    /// </summary>
    public static TheoryData<string, byte[]> BadFrames => new()
    {
        { "too short", [0x80, 0x00] },
        { "text header", [0x00, 0x00, 0x01, 0x12] },
        { "encrypted", [0xC0, 0x00, 0x03, 0x12, 0x00, 0x00] },
        { "compressed but not zlib", [0xA0, 0x00, 0x03, 0x12, 0x00, 0x00] },
        { "length over the bytes", [0x80, 0x00, 0x09, 0x12, 0x00, 0x00] },
        { "not an object", [0x80, 0x00, 0x01, 0x08] },
        { "count over the entries", [0x80, 0x00, 0x03, 0x12, 0x00, 0x02] },
        { "unknown type", [0x80, 0x00, 0x07, 0x12, 0x00, 0x01, 0x00, 0x01, 0x61, 0x63] },
        { "class value", [0x80, 0x00, 0x07, 0x12, 0x00, 0x01, 0x00, 0x01, 0x61, 0x13] },
        { "string cut short", [0x80, 0x00, 0x09, 0x12, 0x00, 0x01, 0x00, 0x01, 0x61, 0x08, 0x00, 0x09] },
        { "array count over the items", [0x80, 0x00, 0x0A, 0x12, 0x00, 0x01, 0x00, 0x01, 0x61, 0x0C, 0x00, 0x02, 0x00, 0x00] },
        { "byte array of negative length", [0x80, 0x00, 0x0B, 0x12, 0x00, 0x01, 0x00, 0x01, 0x61, 0x0A, 0xFF, 0xFF, 0xFF, 0xFF] },
        { "bad UTF-8", [0x80, 0x00, 0x0B, 0x12, 0x00, 0x01, 0x00, 0x01, 0x61, 0x08, 0x00, 0x02, 0xC3, 0x28] },
        { "inflates past the cap", ZipBomb() },
    };

    /// <summary>
    /// The object is well formed, so only a limit on the inflated size can refuse it.
    /// </summary>
    private static byte[] ZipBomb()
    {
        // {"a": BYTE_ARRAY of 2 MiB zeros}, a few KB once packed
        var body = new byte[11 + (2 << 20)];
        // These 11 bytes are the object's header, key, type and length. 00 20 00 00 is 2097152,
        // which matches 2 << 20, and the rest of the new array is already zero.
        Wire.Hex("12 00 01 00 01 61 0A 00 20 00 00").CopyTo(body, 0);
        var packed = Wire.Zlib(body);
        // The packed size has to fit the 16-bit length, which a run of zeros does easily.
        return [0xA0, (byte)(packed.Length >> 8), (byte)packed.Length, .. packed];
    }

    [Theory]
    [MemberData(nameof(BadFrames))]
    public void MalformedFramesFailWithTheCodecErrorOnly(string what, byte[] frame)
    {
        // Throws accepts this exact exception type only, so an index, zlib or UTF-8 exception that
        // leaked out of the codec would fail the row.
        var e = Assert.Throws<RoomCodecException>(() => RoomCodec.DecodeFrame(frame));
        Assert.False(string.IsNullOrEmpty(e.Message), what);
    }

    [Fact]
    public void DeepNestingIsRefused()
    {
        // Each pass wraps the previous object in a new one, giving 41 nested levels in the end.
        // The refusal is tested on the encoding side.
        var o = new RoomObject();
        for (var i = 0; i < 40; i++)
        {
            o = new RoomObject().PutObject("n", o);
        }

        Assert.Throws<RoomCodecException>(() => RoomCodec.EncodeFrame(o));
    }
}

/// <summary>The client fed frames as the real server sends them, and what it sends back.</summary>
[Collection("engine")]
public class RoomWireTests : ClientTest
{
    /// <summary>
    /// In this mode events wait until ProcessEvents is called, so Next decides when they reach the
    /// list.
    /// </summary>
    private readonly RoomClient client = new() { ThreadSafeMode = true };
    private readonly List<RoomEvent> events = [];

    public RoomWireTests()
    {
        // Every listed kind goes into one list, so events that a test doesn't ask for stay there
        // and don't disturb the search for another kind.
        foreach (var kind in new[] { RoomEventKind.Connection, RoomEventKind.Login, RoomEventKind.LoginError, RoomEventKind.RoomJoin, RoomEventKind.RoomJoinError, RoomEventKind.ExtensionResponse, RoomEventKind.Logout })
        {
            client.AddEventListener(kind, events.Add);
        }
    }

    public override void Dispose()
    {
        client.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Requires exactly one waiting event of the kind and removes it, so a later call for the same
    /// kind sees new events only. A missing or doubled event fails here.
    /// </summary>
    private RoomEvent Next(string kind)
    {
        client.ProcessEvents();
        var e = Assert.Single(events, e => e.Kind == kind);
        events.Remove(e);
        return e;
    }

    /// <summary>
    /// Takes the frame out of the client, so a second call needs another Send.
    /// </summary>
    private byte[] Outgoing()
    {
        Assert.True(client.TryTakeOutgoing(out var frame), "a frame went out");
        return frame;
    }

    [Fact]
    public void HandshakeLoginAndJoinRepliesGiveTheRoomListTheJoinedRoomAndItsUsers()
    {
        client.Receive(Wire.Handshake(ct: 1024, ms: 500000));
        Assert.Equal(true, Next(RoomEventKind.Connection)["success"]);
        // The handshake's "ct" becomes the compression threshold and its "ms" the largest message
        // size.
        Assert.Equal((1024, 500000, true), (client.CompressionThreshold, client.MaxMessageSize, client.IsConnected));

        client.Receive(Wire.LoginReply());
        var login = Next(RoomEventKind.Login);
        Assert.Equal("Velmora", login["zone"]);
        Assert.Equal((5, "demo", 1), (client.MySelf!.Id, client.MySelf.Name, client.MySelf.PrivilegeId));
        // The reply's hex counts read as decimals here: 0064 is 100 places and 000A is 10
        // spectators. Room 38 comes without spectator fields, so its maximum reads as 0.
        Assert.Collection(client.RoomList,
            r => Assert.Equal((37, "Skarn_TIMER", "default", true, false, false, 3, 100, 1, 10), (r.Id, r.Name, r.GroupId, r.IsGame, r.IsHidden, r.IsPasswordProtected, r.UserCount, r.MaxUsers, r.SpectatorCount, r.MaxSpectators)),
            r => Assert.Equal((38, "FN_TIMER", "games", false, true, 1, 50, 0, "theme"), (r.Id, r.Name, r.GroupId, r.IsGame, r.IsPasswordProtected, r.UserCount, r.MaxUsers, r.MaxSpectators, r.Variables.GetArray(0)!.GetUtfString(0))));

        client.Receive(Wire.JoinReply());
        var room = Assert.IsType<Room>(Next(RoomEventKind.RoomJoin)["room"]);
        // The event and the client must share one Room object, so a handler and later code see the
        // same user list.
        Assert.Same(room, client.LastJoinedRoom);
        Assert.Equal(37, room.Id);
        // Users keep the order in which the server sent them, 9 before 5; they aren't sorted by
        // id.
        Assert.Equal([(9, "ana", 0, 1), (5, "demo", 1, 2)], room.Users.Select(u => (u.Id, u.Name, u.PrivilegeId, u.PlayerId)));

        // every extension request goes to the room of the join reply:
        // {"c":1,"a":13,"p":{"c":"SkarnTIMER","r":37,"p":{"request":"x"}}}
        client.Send(new ExtensionRequest("SkarnTIMER", new RoomObject().PutUtfString("request", "x"), client.LastJoinedRoom));
        // The bytes are compared as a whole, so the key order c, r, p counts too. 00000025 is room
        // 37.
        var expected = Wire.Frame(Wire.Envelope(1, 13, $"12 0003 {Wire.S("c")} 08 {Wire.S("SkarnTIMER")} {Wire.S("r")} 04 00000025 {Wire.S("p")} 12 0001 {Wire.S("request")} 08 {Wire.S("x")}"));
        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(Outgoing()));

        client.Receive(Wire.Frame(Wire.ExtensionResponse("SkarnTIMER", $"12 0002 {Wire.S("message")} 08 {Wire.S("bet_accepted")} {Wire.S("runningTimer")} 04 00000008")));
        var reply = Assert.IsType<RoomObject>(Next(RoomEventKind.ExtensionResponse)["params"]);
        Assert.Equal(("bet_accepted", 8), (reply.GetUtfString("message"), reply.GetInt("runningTimer")));
    }

    [Fact]
    public void ARoomListEntryThatIsNoRoomArrayIsSkippedAndTheRestRead()
    {
        client.Receive(Wire.Handshake(1024, 500000));
        // rl: an INT, a room array cut after its name, then a whole room
        client.Receive(Wire.Frame(Wire.Envelope(0, 1,
            $"12 0003 {Wire.S("zn")} 08 {Wire.S("Velmora")} {Wire.S("id")} 04 00000005 {Wire.S("rl")} 11 0003 04 00000001 11 0002 04 00000002 08 {Wire.S("X")} {Wire.PlainRoom(38, "FN_TIMER")}")));
        // This reply also leaves out "un", "pi" and "rs", and the login event must still come.
        Next(RoomEventKind.Login);
        Assert.Equal([38], client.RoomList.Select(r => r.Id));
        // Each of the two skipped entries logs its own line.
        Assert.Equal(2, LogSink.Messages.Count(m => m.StartsWith("Room reply: room ", StringComparison.Ordinal) && m.EndsWith(" skipped, not a room array", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Each row gives the action (1 for login, 4 for room join), the error code, the server's
    /// values and the expected text. The values fill the gaps in the message. The last row shows
    /// that braces inside a value are kept as they are and not filled again.
    /// </summary>
    public static TheoryData<int, int, string[], string> ErrorReplies => new()
    {
        { 1, 2, ["ana"], "User name ana is not recognized" },
        { 1, 6, ["demo", "Velmora"], "User demo is already logged in to zone Velmora" },
        { 1, 7, [], "The server is full" },
        { 1, 28, ["Try later"], "Try later" },
        { 1, 99, ["x"], "Room server error 99: x" },
        { 4, 20, ["FN_TIMER"], "Room FN_TIMER is full" },
        { 4, 22, [], "The room does not exist" },
        { 4, 21, [], "Wrong password for room " },   // a value the server left out reads as empty
        { 4, 23, ["{0}{1}"], "Room {0}{1} is locked" },
    };

    [Theory]
    [MemberData(nameof(ErrorReplies))]
    public void ErrorRepliesGiveTheCodeAndItsStandardMessage(int action, int code, string[] ep, string message)
    {
        client.Receive(Wire.Handshake(1024, 500000));
        Next(RoomEventKind.Connection);
        client.Receive(Wire.ErrorReply(action, code, ep));
        // Both actions use the same error layout, so the action alone decides which event is
        // raised.
        var e = Next(action == 1 ? RoomEventKind.LoginError : RoomEventKind.RoomJoinError);
        // The event holds the code as a boxed short, which never equals a boxed int; hence the
        // cast.
        Assert.Equal(((short)code, message), (e["errorCode"], e["errorMessage"]));
        Assert.Null(client.LastJoinedRoom);
    }

    [Fact]
    public void AHandshakeWithAnErrorCodeIsARefusedConnection()
    {
        // Action 0 answers the handshake. The code is 0 as well, so checking for a non-zero code
        // would miss this refusal.
        client.Receive(Wire.ErrorReply(0, 0, "1.7.8", "2.0.0"));
        var e = Next(RoomEventKind.Connection);
        Assert.Equal((false, "Client protocol version 1.7.8 is too old; the server requires 2.0.0"), (e["success"], e["errorMessage"]));
        Assert.False(client.IsConnected);
    }

    [Fact]
    public void CompressedFramesAreReadAndRequestsAtTheThresholdGoOutCompressed()
    {
        client.Receive(Wire.Handshake(ct: 64, ms: 500000));
        Next(RoomEventKind.Connection);
        var packed = Wire.Zlib(Wire.Hex(Wire.ExtensionResponse("FENNIC_TIMER", $"12 0001 {Wire.S("message")} 08 {Wire.S("fnTimerUpdate")}")));
        // The whole envelope is packed, and the 0xA0 header tells the client to inflate it before
        // decoding.
        client.Receive([0xA0, (byte)(packed.Length >> 8), (byte)packed.Length, .. packed]);
        Assert.Equal("fnTimerUpdate", Assert.IsType<RoomObject>(Next(RoomEventKind.ExtensionResponse)["params"]).GetUtfString("message"));

        // With 30 characters of history the request takes 94 bytes, over the threshold of 64. The
        // later request with empty parameters takes 52 and stays under it.
        var history = new string('7', 30);
        client.Send(new ExtensionRequest("FENNIC_TIMER", new RoomObject().PutUtfString("history", history), new Room(38, "FN_TIMER")));
        var frame = Outgoing();
        Assert.Equal(0xA0, frame[0]);
        Assert.Equal(frame.Length - 3, (frame[1] << 8) | frame[2]);
        var expected = Wire.Hex(Wire.Envelope(1, 13, $"12 0003 {Wire.S("c")} 08 {Wire.S("FENNIC_TIMER")} {Wire.S("r")} 04 00000026 {Wire.S("p")} 12 0001 {Wire.S("history")} 08 {Wire.S(history)}"));
        // The frame is inflated before comparing, because packed bytes may differ between
        // compressors for the same content.
        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(Wire.Unzlib(frame.AsSpan(3))));

        // a short one stays plain
        client.Send(new ExtensionRequest("FENNIC_TIMER", new RoomObject(), new Room(38, "FN_TIMER")));
        Assert.Equal(0x80, Outgoing()[0]);
    }

    [Fact]
    public void ARequestOverTheServersFrameLimitIsRefusedBeforeSendingWithALogLine()
    {
        // The high compression threshold matters: a run of 100 equal letters would pack to well
        // under the limit of 100, and the request would go out.
        client.Receive(Wire.Handshake(ct: 1 << 20, ms: 100));
        Next(RoomEventKind.Connection);
        client.Send(new ExtensionRequest("SkarnTIMER", new RoomObject().PutUtfString("request", new string('x', 100)), new Room(37, "Skarn_TIMER")));
        Assert.False(client.TryTakeOutgoing(out _));
        // A refused request isn't recorded as sent either.
        Assert.Empty(client.Sent);
        Assert.Contains(LogSink.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Room request not sent: frame of ", StringComparison.Ordinal)
            && e.Message.EndsWith(" bytes is over the server's limit of 100", StringComparison.Ordinal));

        // A refusal leaves the client usable: the same request with one letter takes 63 bytes and
        // goes out.
        client.Send(new ExtensionRequest("SkarnTIMER", new RoomObject().PutUtfString("request", "x"), new Room(37, "Skarn_TIMER")));
        Assert.True(client.TryTakeOutgoing(out _));
    }

    [Fact]
    public void ABadFrameIsLoggedAndTheNextOneStillHeard()
    {
        client.Receive(Wire.Handshake(1024, 500000));
        // The body is an object whose key "a" has the refused type 13, the same bytes as the
        // "class value" row of the codec tests.
        client.Receive([0x80, 0x00, 0x07, 0x12, 0x00, 0x01, 0x00, 0x01, 0x61, 0x13]);
        client.Receive(Wire.Frame(Wire.ExtensionResponse("SkarnTIMER", "12 0000")));
        // Action 29 raises none of the events listened for here, yet it must not be logged as an
        // ignored message either.
        client.Receive(Wire.Frame(Wire.Envelope(0, 29, "12 0000")));
        // Next demands a single extension response, so this also proves that the bad frame raised
        // none.
        Next(RoomEventKind.ExtensionResponse);
        Assert.Contains("Room message dropped: class value under \"a\" refused", LogSink.Messages);
        Assert.DoesNotContain(LogSink.Messages, m => m.StartsWith("Room message ignored", StringComparison.Ordinal));
    }

    [Fact]
    public void ALogoutReplyEndsTheLoginAndTheRoom()
    {
        client.Receive(Wire.Handshake(1024, 500000));
        client.Receive(Wire.LoginReply());
        client.Receive(Wire.JoinReply());
        client.Receive(Wire.Frame(Wire.Envelope(0, 2, $"12 0001 {Wire.S("zn")} 08 {Wire.S("Velmora")}")));
        Assert.Equal("Velmora", Next(RoomEventKind.Logout)["zone"]);
        // One logout reply clears the joined room, the own user and the room list together.
        Assert.Equal((null, null, 0), (client.LastJoinedRoom, client.MySelf, client.RoomList.Count));
    }

    [Fact]
    public void ALoginErrorReachesTheGameLogAsTheStandardMessage()
    {
        var s = new RoomSession(RoomGameProfile.Skarn) { ClientFactory = () => client };
        UserAuthController.playerName = "ana";
        // Connect adds the session's handlers, so it has to come before the frames; otherwise the
        // session would miss their events.
        s.Connect();
        client.Receive(Wire.Handshake(1024, 500000));
        client.Receive(Wire.ErrorReply(1, 2, "ana"));
        s.Pump();
        Assert.Contains("Loggged error: (2): User name ana is not recognized", LogSink.Messages);
        // The login request follows the handshake. Nothing comes after it, so the error stopped
        // the session from joining a room.
        Assert.IsType<LoginRequest>(Assert.Single(client.Sent));
    }
}
