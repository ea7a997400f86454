using Velmora.Client.Net.Rooms;
using Velmora.Client.Tests.Core;
using Velmora.Engine;

namespace Velmora.Client.Tests.Rooms;

public class RoomCodecTests
{
    [Fact]
    public void ObjectsKeepKeyOrderAndTypesThroughTheFrame()
    {
        var o = new RoomObject().PutUtfString("request", "SKARN_BET").PutUtfString("sessionId", "k").PutInt("runningTimer", 8)
            .PutDouble("total_coin", 99.5).PutObject("p", new RoomObject().PutUtfString("ü", "é"));
        var back = RoomCodec.DecodeFrame(RoomCodec.EncodeFrame(o));
        Assert.Equal(["request", "sessionId", "runningTimer", "total_coin", "p"], back.Keys);
        Assert.Equal(("SKARN_BET", 8, 99.5, "é"), (back.GetUtfString("request"), back.GetInt("runningTimer"), back.GetDouble("total_coin"), back.GetObject("p")!.GetUtfString("ü")));
    }

    [Fact]
    public void MissingKeysReadAsZeroAndNoText()
    {
        var o = new RoomObject().PutUtfString("message", "x");
        Assert.Equal((0, 0d, (string?)null), (o.GetInt("runningTimer"), o.GetDouble("total_coin"), o.GetUtfString("history")));
        // a key of another kind is no text either
        Assert.Null(new RoomObject().PutInt("message", 3).GetUtfString("message"));
    }

    public static TheoryData<string, byte[]> BadFrames => new()
    {
        { "too short", [0x80, 0x00] },
        { "text header", [0x00, 0x00, 0x01, 0x12] },
        { "compressed", [0xA0, 0x00, 0x03, 0x12, 0x00, 0x00] },
        { "length over the bytes", [0x80, 0x00, 0x09, 0x12, 0x00, 0x00] },
        { "not an object", [0x80, 0x00, 0x01, 0x08] },
        { "count over the entries", [0x80, 0x00, 0x03, 0x12, 0x00, 0x02] },
        { "unknown type", [0x80, 0x00, 0x07, 0x12, 0x00, 0x01, 0x00, 0x01, 0x61, 0x63] },
        { "string cut short", [0x80, 0x00, 0x09, 0x12, 0x00, 0x01, 0x00, 0x01, 0x61, 0x08, 0x00, 0x09] },
        { "bad UTF-8", [0x80, 0x00, 0x0B, 0x12, 0x00, 0x01, 0x00, 0x01, 0x61, 0x08, 0x00, 0x02, 0xC3, 0x28] },
    };

    [Theory]
    [MemberData(nameof(BadFrames))]
    public void MalformedFramesFailWithTheCodecErrorOnly(string what, byte[] frame)
    {
        var e = Assert.Throws<RoomCodecException>(() => RoomCodec.DecodeFrame(frame));
        Assert.False(string.IsNullOrEmpty(e.Message), what);
    }

    [Fact]
    public void DeepNestingIsRefused()
    {
        var o = new RoomObject();
        for (var i = 0; i < 40; i++)
        {
            o = new RoomObject().PutObject("n", o);
        }

        Assert.Throws<RoomCodecException>(() => RoomCodec.EncodeFrame(o));
    }
}

/// <summary>The session's start-up without a network: events are injected into a client that never connects.</summary>
[Collection("engine")]
public class RoomSessionTests : ClientTest
{
    private static (RoomSession Session, RoomClient Client) NewSession(RoomGameProfile profile, bool connected = false)
    {
        var client = new RoomClient();
        if (connected)
        {
            client.PretendConnected();
        }

        var s = new RoomSession(profile) { ClientFactory = () => client };
        s.Create();
        return (s, client);
    }

    [Fact]
    public void ConnectOnAConnectedClientSendsNothingAndRegistersNoHandlers()
    {
        var (s, client) = NewSession(RoomGameProfile.Skarn, connected: true);
        s.Connect();
        Assert.Equal(0, client.ListenerCount);
        Assert.Empty(client.Sent);
        Assert.Contains("Button Clicked : ", LogSink.Messages);
        Assert.DoesNotContain("sfs ok", LogSink.Messages);
    }

    [Fact]
    public void FailedConnectionLogsAndSendsNothing()
    {
        var (s, client) = NewSession(RoomGameProfile.Fennic);
        s.Connect();
        client.Inject(RoomEventKind.Connection, ("success", false));
        s.Pump();
        Assert.Contains("Connection Failed", LogSink.Messages);
        Assert.Empty(client.Sent);
        client.Dispose();
    }

    [Fact]
    public void LoginErrorLogsCodeAndMessageAndJoinsNoRoom()
    {
        var (s, client) = NewSession(RoomGameProfile.Skarn);
        UserAuthController.playerName = "ana";
        s.Connect();
        client.Inject(RoomEventKind.Connection, ("success", true));
        client.Inject(RoomEventKind.LoginError, ("errorCode", (short)3), ("errorMessage", "User ana is not logged in"));
        s.Pump();
        Assert.Contains("Loggged error: (3): User ana is not logged in", LogSink.Messages);
        var login = Assert.IsType<LoginRequest>(Assert.Single(client.Sent));
        Assert.Equal(("ana", "Velmora"), (login.UserName, login.Zone));
        client.Dispose();
    }

    [Fact]
    public void JoinedRoomSendsTheJoinRequestInKeyOrderAndEachResponseReachesTheGame()
    {
        var (s, client) = NewSession(RoomGameProfile.Fennic);
        UserAuthController.playerName = "demo";
        Globe.SessionKey = "main-key";
        var got = new List<RoomObject>();
        s.Response += got.Add;
        s.Connect();
        client.Inject(RoomEventKind.Connection, ("success", true));
        client.Inject(RoomEventKind.Login);
        client.Inject(RoomEventKind.RoomJoin, ("room", new Room(2, "FN_TIMER")));
        client.Inject(RoomEventKind.ExtensionResponse, ("params", new RoomObject().PutUtfString("message", "fnTimerUpdate")));
        s.Pump();
        Assert.IsType<JoinRoomRequest>(client.Sent[1]);
        var join = Assert.IsType<ExtensionRequest>(client.Sent[2]);
        Assert.Equal("FENNIC_TIMER", join.Command);
        Assert.Equal(["request", "sessionId", "userName"], join.Parameters.Keys);
        Assert.Equal(("ADD_ME_IN_FN_TIMER", "main-key", "demo"), (join.Parameters.GetUtfString("request"), join.Parameters.GetUtfString("sessionId"), join.Parameters.GetUtfString("userName")));
        Assert.Equal("fnTimerUpdate", Assert.Single(got).GetUtfString("message"));
        Assert.Contains("OnExtension Responce", LogSink.Messages);
        Assert.Contains("Loggged in: FN_TIMER", LogSink.Messages);
        client.Dispose();
    }
}
