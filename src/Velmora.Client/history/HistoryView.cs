namespace Velmora.Client.History;

/// <summary>
/// A game's history view: the press opens one exchange with the history service, the greeting is
/// answered with the "info" request, and the answer becomes the rows of the panel, newest first.
/// The game's differences come from its <see cref="HistoryGame"/>.
/// </summary>
// the names the scenes bind
public class HistoryView : Component
{
    /// <summary>What the game screens call their game in the header rows.</summary>
    public const string HeaderGameName = "WexanTimer";

    /// <summary>The table number the Drevin header shows.</summary>
    public const string DrevinTableNumber = "19408";

    public HistorySocket? socket;
    public HistoryWebSocket? socketWebGL;
    public HistoryReply? historyDetails;

    /// <summary>Makes one row under the container and returns its texts: the row number, then the columns.</summary>
    public Func<Transform, IReadOnlyList<Text>>? historyDetailsPrefab;

    public Transform? historyParent;
    public GameObject? historyPanel;
    public Text? TotalPlay;
    public Text? TotalWon;
    public Text? gameNameText;
    public Text? playerNameText;
    public Text? gameIDText;
    public AudioSource? buttonClickSound;
    public bool isWebGL;

    /// <summary>The Holvane desktop layout: rows without totals.</summary>
    public bool isWindows;

    public int no;
    public double totalplayamount;
    public double totalwonamount;

    private readonly List<GameObject> rows = [];
    private bool exchangeOpen;
    private bool overWebSocket;
    private float openFor;

    public HistoryView(HistoryGame game)
    {
        Game = game ?? throw new ArgumentNullException(nameof(game));
    }

    public HistoryGame Game { get; }

    /// <summary>Panels shown with the list (the Holvane and Skarn info panels).</summary>
    public List<GameObject> AlsoShown { get; } = [];

    /// <summary>Panels hidden when the list shows (the Holvane play slip and rules).</summary>
    public List<GameObject> AlsoHidden { get; } = [];

    /// <summary>An exchange that has not finished by then is closed; the service may never greet or answer.</summary>
    public float ExchangeTimeoutSeconds { get; set; } = 15f;

    /// <summary>Shown when the list is empty.</summary>
    public GameObject? emptyNotice { get; set; }

    public bool ExchangeOpen => exchangeOpen;

    public IReadOnlyList<GameObject> Rows => rows;

    protected bool ShowsTotals => Game.Header == HistoryHeader.Totals && !isWindows;

    protected override void Start()
    {
        // the inbox outlives the scene: what an earlier visit left there is not this visit's answer
        Game.Inbox.Clear();
        if (Game != HistoryGames.Skarn)
        {
            isWebGL = Receiver.isWebGL;
        }
    }

    /// <summary>The history button.</summary>
    public void RequestHistory()
    {
        if (Game.Gate is { } gate && !gate())
        {
            return;
        }

        if (Game.ClickSound)
        {
            buttonClickSound?.Play();
        }

        var count = Game.RoundCount();
        if ((Game.Log & HistoryLogStyle.CounterAfterClick) != 0)
        {
            Log.Info(CounterName + " :" + count.ToString(CultureInfo.InvariantCulture));
        }

        if (count == 0)
        {
            ShowPanels();
            return;
        }

        // one exchange at a time: a press while one is open starts it over
        CloseExchange();
        overWebSocket = isWebGL && Game.WebSocketInBrowser && socketWebGL is not null;
        exchangeOpen = true;
        openFor = 0;
        if (overWebSocket)
        {
            socketWebGL!.StartServer();
        }
        else if (socket is not null)
        {
            socket.ConnectToTcpServerHistory();
        }
        else
        {
            Log.Warning(Game.ViewName + ": no history client in the scene");
            exchangeOpen = false;
        }
    }

    protected override void Update()
    {
        if (exchangeOpen)
        {
            openFor += Time.UnscaledDeltaTime;
            if (openFor >= ExchangeTimeoutSeconds)
            {
                Log.Warning(Game.ViewName + ": the history service did not answer; request closed");
                CloseExchange();
            }
        }

        // everything stored since the last frame, in order; nothing is left waiting in the inbox
        while (Game.Inbox.TryTake(out var text))
        {
            Handle(text);
        }
    }

    protected override void OnDestroy() => CloseExchange();

    private void Handle(string text)
    {
        Log.Info(text);
        if (!JsonRecord.TryFromJson<GetSessionKey>(text, out var head))
        {
            Log.Warning(Game.ViewName + ": history message is not JSON (" + text.Length.ToString(CultureInfo.InvariantCulture) + " characters); ignored");
            return;
        }

        if ((Game.Log & HistoryLogStyle.ReceiverMessage) != 0)
        {
            Log.Info("receiver message -------------- > " + head.msg);
        }

        switch (head.msg)
        {
            case "user_session_key":
                Game.SessionKey = head.session_key ?? "";
                if ((Game.Log & HistoryLogStyle.Skarn) != 0)
                {
                    Log.Info("skarn history working.");
                }

                Log.Info(text);
                SendHistoryRequest();
                break;
            case "info_details_received":
                if ((Game.Log & HistoryLogStyle.Skarn) != 0)
                {
                    Log.Info(text);
                }

                historyDetails = Game.ReadReply(text);
                if (historyDetails is not null)
                {
                    CreatePrefab();
                }

                break;
            default:
                Log.Info(Game.ViewName + ": ignored history message " + head.msg);
                break;
        }
    }

    /// <summary>The "info" request: every value a JSON string, the counter too; values escaped.</summary>
    public string BuildRequest(int count) => new JsonWriter()
        .Add("USER_NAME", DataHandler.Instance?.GetUserDetails()?.user_name ?? "")
        .Add("session_id", Globe.SessionKey)
        .Add("session_key", Game.SessionKey)
        .Add("COUNT", count.ToString(CultureInfo.InvariantCulture))
        .Add("GAME", Game.Code)
        .Add("msg", "info")
        .ToString();

    public void SendHistoryRequest()
    {
        var count = Game.RoundCount();
        if ((Game.Log & HistoryLogStyle.CounterBeforeRequest) != 0)
        {
            Log.Info(count.ToString(CultureInfo.InvariantCulture));
        }

        var request = BuildRequest(count);
        if (overWebSocket)
        {
            socketWebGL?.SendMsg(request);
        }
        else
        {
            socket?.SendMsg(request);
        }

        if ((Game.Log & HistoryLogStyle.RequestAfterSend) != 0)
        {
            Log.Info(request);
        }
    }

    /// <summary>Rebuilds the rows from the last answer, shows the panel and ends the exchange.</summary>
    public void CreatePrefab()
    {
        ClearHistoryDetails();
        var d = historyDetails;
        if (d is not null)
        {
            FillHeader();
            no = 0;
            var n = Game.RowCount(d);
            for (var k = 0; k < n; k++)
            {
                AddRow(d, n - 1 - k);
            }

            if (ShowsTotals)
            {
                SetText(TotalPlay, JsonText.Number(totalplayamount));
                SetText(TotalWon, JsonText.Number(totalwonamount));
            }
        }

        ShowPanels();
        CloseExchange();
    }

    /// <summary>Removes the rows; the totals go back to 0 with them.</summary>
    public void ClearHistoryDetails()
    {
        if (rows.Count == 0)
        {
            return;
        }

        totalplayamount = 0;
        totalwonamount = 0;
        foreach (var row in rows)
        {
            // out of the layout now; gone at the end of the frame
            row.SetActive(false);
            EngineObject.Destroy(row);
        }

        rows.Clear();
        no = 0;
        if (ShowsTotals)
        {
            SetText(TotalPlay, "0");
            SetText(TotalWon, "0");
        }
    }

    private void AddRow(HistoryReply d, int i)
    {
        if (historyParent is null || historyDetailsPrefab is null)
        {
            return;
        }

        var texts = historyDetailsPrefab(historyParent);
        if (texts.Count > 0)
        {
            rows.Add(texts[0].GameObject.Transform.Parent?.GameObject ?? texts[0].GameObject);
        }

        no++;
        var columns = Game.RowTexts(d, i);
        for (var c = 0; c < texts.Count; c++)
        {
            texts[c].Content = c == 0 ? no.ToString(CultureInfo.InvariantCulture) : c - 1 < columns.Length ? columns[c - 1] : "";
        }

        if (!ShowsTotals)
        {
            return;
        }

        var running = (Game.Log & HistoryLogStyle.RunningTotals) != 0;
        if (running)
        {
            Log.Info("before totalplayamount : " + JsonText.Number(totalplayamount));
            Log.Info("before totalwonamount : " + JsonText.Number(totalwonamount));
        }

        totalplayamount += i < d.total_bet.Count ? d.total_bet[i] : 0;
        totalwonamount += i < d.winning_money.Count ? d.winning_money[i] : 0;
        if (running)
        {
            Log.Info("after totalplayamount : " + JsonText.Number(totalplayamount));
            Log.Info("after totalwonamount : " + JsonText.Number(totalwonamount));
        }
    }

    private void FillHeader()
    {
        if (Game.Header is not (HistoryHeader.TableNumber or HistoryHeader.FixedTableNumber))
        {
            return;
        }

        SetText(gameNameText, HeaderGameName);
        SetText(playerNameText, DataHandler.Instance?.GetUserDetails()?.user_name ?? "");
        SetText(gameIDText, Game.Header == HistoryHeader.FixedTableNumber
            ? DrevinTableNumber
            : LobbyManager.RandomValue.ToString(CultureInfo.InvariantCulture));
    }

    private void ShowPanels()
    {
        foreach (var p in AlsoShown)
        {
            p.SetActive(true);
        }

        historyPanel?.SetActive(true);
        foreach (var p in AlsoHidden)
        {
            p.SetActive(false);
        }

        emptyNotice?.SetActive(rows.Count == 0);
    }

    private void CloseExchange()
    {
        if (!exchangeOpen)
        {
            return;
        }

        exchangeOpen = false;
        if (overWebSocket)
        {
            socketWebGL?.CloseSocket();
        }
        else
        {
            socket?.ConnectionStop();
        }
    }

    private string CounterName => Game == HistoryGames.Baccarat ? "Baccarat_Manager.gameCount" : "Rondex_BetManager.gameCount";

    private static void SetText(Text? t, string s)
    {
        if (t is not null)
        {
            t.Content = s;
        }
    }
}
