namespace Velmora.Client.Net.Rooms;

/// <summary>What differs between the two room games' sessions.</summary>
public sealed class RoomGameProfile
{
    public required string RoomName { get; init; }

    public required string Command { get; init; }

    public required string JoinRequest { get; init; }

    /// <summary>Logged on every extension response.</summary>
    public required string ResponseLog { get; init; }

    /// <summary>The crash game's extra log lines and its (ignored) public-message listener.</summary>
    public bool CrashStyle { get; init; }

    /// <summary>The zone of the connection settings when fixed whatever the field holds; null = the field.</summary>
    public string? FixedConfigZone { get; init; }

    public static RoomGameProfile Skarn => new()
    {
        RoomName = "Skarn_TIMER",
        Command = "SkarnTIMER",
        JoinRequest = "ADD_ME_IN_Skarn_TIMER",
        ResponseLog = "OnExtensionResponse",
        CrashStyle = true,
    };

    public static RoomGameProfile Fennic => new()
    {
        RoomName = "FN_TIMER",
        Command = "FENNIC_TIMER",
        JoinRequest = "ADD_ME_IN_FN_TIMER",
        ResponseLog = "OnExtension Responce",
        FixedConfigZone = "Velmora",
    };
}

/// <summary>
/// A game's session on the room server: connect, log in to the zone, join the room, send the
/// join request, then hand each extension response's parameters to the game. Owned by one controller.
/// </summary>
public sealed class RoomSession : IDisposable
{
    public const string DefaultZone = "Velmora";
    private readonly RoomGameProfile profile;

    public RoomSession(RoomGameProfile profile)
    {
        this.profile = profile ?? throw new ArgumentNullException(nameof(profile));
        RoomName = profile.RoomName;
    }

    /// <summary>The client; null until <see cref="Create"/>.</summary>
    public RoomClient? sfs { get; private set; }

    public string ZoneName { get; set; } = DefaultZone;

    public string RoomName { get; set; }

    /// <summary>Each extension response's parameters, on the main thread.</summary>
    public event Action<RoomObject>? Response;

    /// <summary>Factory for the client (tests give one without a link).</summary>
    public Func<RoomClient> ClientFactory { get; set; } = () => new RoomClient(true);

    public void Create()
    {
        sfs = ClientFactory();
        sfs.ThreadSafeMode = true;
    }

    public void Connect()
    {
        if (profile.CrashStyle)
        {
            Log.Info("Button Clicked : ");
        }

        if (sfs is null)
        {
            Create();
        }

        var client = sfs!;
        if (client.IsConnected)
        {
            return;
        }

        Log.Info("sfs ok");
        var config = new RoomConfig { Host = Globe.SFSIP, Port = Globe.RoomPort, Zone = profile.FixedConfigZone ?? ZoneName };
        client.AddEventListener(RoomEventKind.Connection, OnConnection);
        client.AddEventListener(RoomEventKind.Login, OnLogin);
        client.AddEventListener(RoomEventKind.LoginError, OnLoginError);
        client.AddEventListener(RoomEventKind.ConfigLoadFailure, _ => Log.Info("Failed to load Config File"));
        client.AddEventListener(RoomEventKind.RoomJoin, OnRoomJoin);
        client.AddEventListener(RoomEventKind.RoomJoinError, e => Log.Info("JoinRoom Error (" + e["errorCode"] + "): " + e["errorMessage"]));
        if (profile.CrashStyle)
        {
            client.AddEventListener(RoomEventKind.PublicMessage, _ => { });
        }

        client.AddEventListener(RoomEventKind.ExtensionResponse, OnExtensionResponse);
        client.Connect(config);
    }

    /// <summary>Delivers the queued events; the controller calls it every frame.</summary>
    public void Pump() => sfs?.ProcessEvents();

    /// <summary>A request object with "request" and "sessionId" first, as every request but the cash-out has.</summary>
    public static RoomObject Request(string request) =>
        new RoomObject().PutUtfString("request", request).PutUtfString("sessionId", Globe.SessionKey);

    /// <summary>Sends a request object with the game's command to the room joined last.</summary>
    public void Send(RoomObject parameters)
    {
        if (sfs is null)
        {
            return;
        }

        sfs.Send(new ExtensionRequest(profile.Command, parameters, sfs.LastJoinedRoom));
    }

    public void Dispose() => sfs?.Dispose();

    private void OnConnection(RoomEvent e)
    {
        if (e["success"] is not true)
        {
            Log.Info("Connection Failed");
            return;
        }

        Log.Info("Successfully Connected");
        sfs?.Send(new LoginRequest(UserAuthController.playerName, string.Empty, ZoneName));
    }

    private void OnLogin(RoomEvent e)
    {
        Log.Info("Loggged in: " + RoomName);
        sfs?.Send(new JoinRoomRequest(RoomName));
    }

    private void OnLoginError(RoomEvent e) =>
        Log.Info("Loggged error: (" + Convert.ToString(e["errorCode"], CultureInfo.InvariantCulture) + "): " + e["errorMessage"]);

    private void OnRoomJoin(RoomEvent e)
    {
        var room = e["room"];
        Log.Info("Joined Room: " + room);
        var join = new RoomObject()
            .PutUtfString("request", profile.JoinRequest)
            .PutUtfString("sessionId", Globe.SessionKey)
            .PutUtfString("userName", UserAuthController.playerName);
        if (profile.CrashStyle)
        {
            Log.Info("sfs.LastJoinedRoom:  " + sfs?.LastJoinedRoom);
        }

        Send(join);
        if (profile.CrashStyle)
        {
            Log.Info("Request send: " + sfs?.LastJoinedRoom);
        }
    }

    private void OnExtensionResponse(RoomEvent e)
    {
        Log.Info(profile.ResponseLog);
        var p = e["params"] as RoomObject ?? new RoomObject();
        Response?.Invoke(p);
    }
}
