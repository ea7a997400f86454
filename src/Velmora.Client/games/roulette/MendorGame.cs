namespace Velmora.Client.Games.Roulette;

// scene references named as the scene knows them

/// <summary>
/// The Mendor stub: joins the table and shows the server's countdown. The clock is never restarted
/// here; past 0 it counts on below zero until the server's next current time.
/// </summary>
public sealed class MendorTimerManager : CountdownGame
{
    public const string JoinMsg = "add_me_in_nor_mendor_timer";

    // no marks and no restart: only the server sets this clock
    public MendorTimerManager()
        : base(new Countdown(new CountdownRule()))
    {
    }

    public Text? timertext;
    public MendorTimerData? timerData;

    /// <summary>The scene's name, to unload it when the player goes back.</summary>
    public string sceneName = Shell.LobbyScene.MendorScene;

    public static string JoinRequest() => VariantRequests.Join(JoinMsg);

    /// <summary>"nor_mendor_current_time": the clock takes the server's seconds and runs.</summary>
    public void GetTimerFromServer(string json)
    {
        if (!JsonRecord.TryFromJson<MendorTimerData>(json, out var data))
        {
            Log.Warning("MendorTimerManager: current time could not be read");
            return;
        }

        timerData = data;
        Clock.Sync(data.running_timer);
    }

    /// <summary>The lobby button: this game sends no leave message.</summary>
    public void GoToLobby() => Shell.TableExit.ToLobby(sceneName);

    protected override void OnEnable() =>
        EventDispatcher.Instance.Subscribe<string>(EventsConstants.MENDOR_CURRENT_TIME, GetTimerFromServer);

    protected override void OnDisable()
    {
        if (EventDispatcher.instance is { } bus && EngineObject.IsAlive(bus))
        {
            bus.Unsubscribe<string>(EventsConstants.MENDOR_CURRENT_TIME, GetTimerFromServer);
        }
    }

    protected override void Start() => SendServerMsg.SendMsg(JoinRequest());

    protected override void Update()
    {
        if (!isTimerRunning)
        {
            return;
        }

        Clock.Advance(Time.DeltaTime);
        if (timertext is not null)
        {
            timertext.Content = Clock.Rounded.ToString(CultureInfo.InvariantCulture);
        }
    }
}

/// <summary>The Mendor board: one cell that can show the fixed 5 chip.</summary>
public sealed class MendorBetManager : Component
{
    public Sprite?[] coinSprites = new Sprite?[7];
    public Sprite? emptySprite;
    public Image?[] betNumberButtonImage = new Image?[1];
    public Text?[] betNumberText = new Text?[1];

    public void GetBetData()
    {
        if (betNumberText.Length > 0 && betNumberText[0] is { } label)
        {
            label.Content = "5";
        }

        if (betNumberButtonImage.Length > 0)
        {
            CoinSpriteUpdate(betNumberButtonImage[0], 5);
        }
    }

    /// <summary>The chip picture by amount: up to 5, 10, 50, 100, 500, 1000, then above.</summary>
    public void CoinSpriteUpdate(Image? image, int amount)
    {
        if (image is null)
        {
            return;
        }

        var i = ChipTiers.Drevin(amount);
        image.Sprite = i < coinSprites.Length ? coinSprites[i] : emptySprite;
        image.Enabled = image.Sprite is not null;
    }
}
