namespace Velmora.Client.Games.Cards;

// scene references and statics named as the scene and the history window know them

/// <summary>
/// The Baccarat table, betting side: wires the stakes (<see cref="BaccaratBets"/>) to the chips, the lane
/// stacks, the texts, the buttons and the popups, and holds the rules and history popup, lobby and logout.
/// The dealing side (result, timeline, road, reset) is in the other half of this class.
/// </summary>
public sealed partial class Baccarat_Manager : Component
{
    public const string BANKER = "banker";
    public const string PLAYER = "player";
    public const string TIE = "tie";

    /// <summary>Bet messages sent since the application started (the history window sends it as "COUNT").</summary>
    public static int gameCount;

    public List<BetLane> betLanes = [];
    public List<BaccaratChip> Chips = [];
    public int[] betStackArray = [50, 100, 500, 1000, 5000];
    public List<BaccaratStackChip> chipListForStack = [];
    public List<BaccaratStackChip> chipForStack = [];

    public Text? minText;
    public Text? maxText;
    public Text? userNameText;
    public Text? handIdText;
    public Text? balanceText;
    public Text? totalBetText;
    public Text? tieBetText;
    public Text? bankerBetText;
    public Text? playerBetText;

    public Button? doubleButton;
    public Button? repeatButton;
    public Button? clearButton;
    public Button? sendButton;
    public Button? rulesTabButton;
    public Button? historyTabButton;

    public AudioSource? clickSound;
    public AudioSource? chipSound;

    public RectTransform? tieChipStack;
    public RectTransform? bankerChipStack;
    public RectTransform? playerChipStack;

    public GameObject? pleasePlaceBetPopup;
    public GameObject? minMaxWarningPopup;
    public Text? betWarningMessage;
    public GameObject? rulesAndHistoryPopup;
    public GameObject? rulesPanel;
    public GameObject? historyPanel;
    public RectTransform? lobbyButtonRect;
    public GameObject? ClickDisablePatch;

    /// <summary>The scene to unload when the player goes back to the lobby.</summary>
    public string sceneName = BaccaratSceneConstants.BACCARAT_SCENE;

    static Baccarat_Manager()
    {
        World.Resetting += () => gameCount = 0;
    }

    public Baccarat_Manager()
    {
        Bets = new BaccaratBets
        {
            Account = () => AccountBalance,
            Checked = ShowVerdict,
            Drawn = (lane, parts) => SetCoinStack(StackOf(parts), lane.placeholder),
            Emptied = lane => RemoveChips(lane.placeholder),
            ShownBalanceChanged = value => SetText(balanceText, Num(value)),
        };
    }

    /// <summary>The stakes, the limits and the hand's state.</summary>
    public BaccaratBets Bets { get; }

    public Dictionary<BetType, BetLane> laneMap { get => Bets.laneMap; set => Bets.laneMap = value; }

    public int selectedChipValue { get => Bets.selectedChipValue; set => Bets.selectedChipValue = value; }

    public double TotalBetAmount { get => Bets.TotalBetAmount; set => Bets.TotalBetAmount = value; }

    public int minBetValue { get => Bets.minBetValue; set => Bets.minBetValue = value; }

    public int maxBetValue { get => Bets.maxBetValue; set => Bets.maxBetValue = value; }

    public double lastBetBanker { get => Bets.lastBetBanker; set => Bets.lastBetBanker = value; }

    public double lastBetPlayer { get => Bets.lastBetPlayer; set => Bets.lastBetPlayer = value; }

    public double lastBetTie { get => Bets.lastBetTie; set => Bets.lastBetTie = value; }

    /// <summary>The shown balance: the account balance minus the stakes on the table.</summary>
    public double UserCoinBalance
    {
        get => Bets.ShownBalance;
        set => Bets.ShownBalance = value;
    }

    /// <summary>A hand is being dealt; the click-blocking overlay follows it.</summary>
    public bool isGameRunning
    {
        get => Bets.GameRunning;
        set
        {
            Bets.GameRunning = value;
            ClickDisablePatch?.SetActive(value);
        }
    }

    /// <summary>The account balance as the server last gave it.</summary>
    public static double AccountBalance => DataHandler.Instance?.GetUserDetails()?.coin_balance ?? 0;

    public double Stake(BetType type) => Bets.Stake(type);

    // ------------------------------------------------------------ start

    protected override void OnEnable()
    {
        var bus = EventDispatcher.Instance;
        bus.Subscribe<string>(BaccaratEventsConstants.BACCARAT_HISTORY, HandleHistoryFromServer);
        bus.Subscribe<string>(BaccaratEventsConstants.BACCARAT_RESULT, HandleServerResult);
    }

    protected override void OnDisable()
    {
        if (EventDispatcher.instance is { } bus && EngineObject.IsAlive(bus))
        {
            bus.Unsubscribe<string>(BaccaratEventsConstants.BACCARAT_HISTORY, HandleHistoryFromServer);
            bus.Unsubscribe<string>(BaccaratEventsConstants.BACCARAT_RESULT, HandleServerResult);
        }
    }

    protected override void Start()
    {
        SocketController.ActiveGame = SceneConstants.BACCARAT;

        chipForStack.Clear();
        foreach (var v in betStackArray)
        {
            if (chipListForStack.Find(c => c.chipValue == v) is { } template)
            {
                chipForStack.Add(template);
            }
        }

        Bets.Denominations = [.. chipForStack.Select(c => c.chipValue)];
        foreach (var chip in Chips)
        {
            chip.onClick = ChipSelected;
            if (chip.GetComponent<Button>() is null)
            {
                var c = chip;
                chip.GameObject.AddComponent<Button>().OnClick.AddListener(c.Click);
            }
        }

        DeselectAllChips();
        SelectSmallestAllowedChip();

        laneMap.Clear();
        foreach (var lane in betLanes)
        {
            laneMap.TryAdd(lane.type, lane);
        }

        SendServerMsg.SendMsg(BaccaratRequests.History());

        if (lobbyButtonRect is not null)
        {
            lobbyButtonRect.AnchoredPosition = new Vector2(-450, 0);
            lobbyButtonRect.AnchorPosXTo(0, 1f).SetEase(Ease.Linear).SetLink(lobbyButtonRect.GameObject);
        }

        var user = DataHandler.Instance?.GetUserDetails();
        if (DataHandler.Instance is not null)
        {
            UserCoinBalance = AccountBalance;
        }

        if (userNameText is not null)
        {
            userNameText.Content = user?.user_name ?? "";
        }

        MapCards();
        ResetAll();
        isGameRunning = false;
        SetMinMaxValue();
    }

    protected override void Update()
    {
        if (!Receiver.UserAddCoinMsg)
        {
            return;
        }

        var user = DataHandler.Instance?.GetUserDetails();
        if (user is not null)
        {
            user.coin_balance += Receiver.Coin;
        }

        Receiver.UserAddCoinMsg = false;

        // the stakes on the table stay taken out of what is shown, and the checks see the new coins at once
        Bets.ShowAccountLessStakes();
    }

    // ------------------------------------------------------------ chips

    public void ChipSelected(BaccaratChip chip)
    {
        ArgumentNullException.ThrowIfNull(chip);
        Log.Info("Chip Selected: " + chip.chipValue);
        DeselectAllChips();
        chip.ShowSelected(true);
        selectedChipValue = chip.chipValue;
        chipSound?.Play();
    }

    /// <summary>
    /// Selects the smallest active chip that the table's minimum allows, so the first click places a
    /// stake rather than a refusal; with no such chip, the first active one.
    /// </summary>
    public void SelectSmallestAllowedChip()
    {
        var active = Chips.Where(c => c.GameObject.ActiveSelf).ToList();
        var chip = active.Where(c => c.chipValue >= minBetValue).OrderBy(c => c.chipValue).FirstOrDefault() ?? active.FirstOrDefault();
        chip?.Click();
    }

    private void DeselectAllChips()
    {
        foreach (var c in Chips)
        {
            c.ShowSelected(false);
        }

        clickSound?.Play();
    }

    /// <summary>The stack of an amount, largest denominations first; a remainder below the smallest is dropped.</summary>
    public List<(BaccaratStackChip Template, int Count)> GetChipBreakdown(int amount) =>
        StackOf(BaccaratBets.Breakdown([.. chipForStack.Select(c => c.chipValue)], amount));

    /// <summary>Draws the stack under the placeholder (largest at the bottom) and returns what it is worth.</summary>
    public int SetCoinStack(List<(BaccaratStackChip Template, int Count)> breakdown, RectTransform? placeholder)
    {
        ArgumentNullException.ThrowIfNull(breakdown);
        RemoveChips(placeholder);
        var k = 0;
        var sum = 0;
        foreach (var (template, count) in breakdown)
        {
            for (var i = 0; i < count; i++)
            {
                if (placeholder is not null)
                {
                    template.CopyInto(placeholder, new Vector2(0, 6 * k));
                }

                k++;
                sum += template.chipValue;
            }
        }

        return sum;
    }

    // ------------------------------------------------------------ validation and placing

    public bool IsValidBet(double newBetValue, BetType betType) => Bets.IsValidBet(newBetValue, betType);

    /// <summary>Places the selected chip on a lane; the stack drawn decides the lane's stake.</summary>
    public bool ValidateBet(BetType betType) => Bets.Place(betType);

    public void OnBankerBetClicked() => PlaceExclusive(BetType.Banker, BetType.Player, "Banker");

    public void OnPlayerBetClicked() => PlaceExclusive(BetType.Player, BetType.Banker, "Player");

    public void OnTieBetClicked()
    {
        if (!Bets.TieAllowed)
        {
            return;
        }

        Log.Info("Tie Bet Clicked");
        Bets.Place(BetType.Tie);
        Log.Info("Total Tie Bet Amount: " + Num(Stake(BetType.Tie)));
        RefreshBetValue();
        clickSound?.Play();
    }

    private void PlaceExclusive(BetType lane, BetType other, string word)
    {
        Log.Info(word + " Bet Clicked");
        if (Bets.PlaceExclusive(lane, other))
        {
            Log.Info("Total " + word + " Bet Amount: " + Num(Stake(lane)));
        }

        RefreshBetValue();
        clickSound?.Play();
    }

    public void RefreshBetValue()
    {
        Bets.Recount();
        SetText(totalBetText, Num(TotalBetAmount));
        SetText(playerBetText, Num(Stake(BetType.Player)));
        SetText(tieBetText, Num(Stake(BetType.Tie)));
        SetText(bankerBetText, Num(Stake(BetType.Banker)));
        Log.Info("Total Bet Amount: " + Num(TotalBetAmount));
        Bets.ShowAccountLessStakes();
        CheckButtonEligibility();
    }

    public void CheckButtonEligibility()
    {
        if (repeatButton is not null)
        {
            repeatButton.Interactable = gameCount > 0;
            repeatButton.GameObject.SetActive(gameCount > 0);
        }

        if (clearButton is not null)
        {
            clearButton.Interactable = TotalBetAmount > 0;
        }

        if (doubleButton is not null)
        {
            doubleButton.Interactable = TotalBetAmount > 0;
        }
    }

    // ------------------------------------------------------------ round actions

    public void OnBetDoubled()
    {
        Log.Info("Bet Doubled");
        Bets.Double();
        RefreshBetValue();
        clickSound?.Play();
    }

    public void OnBetRepeated()
    {
        Log.Info("Bet Repeated");
        if (!Bets.HasLastBets)
        {
            return;
        }

        ClearBets();
        Bets.RestoreLast(() => clickSound?.Play());
        RefreshBetValue();
        clickSound?.Play();
    }

    public void OnBetCleared()
    {
        Log.Info("Bet Cleared");
        UserCoinBalance += TotalBetAmount;
        ClearBets();
        clickSound?.Play();
    }

    public void ClearBets()
    {
        clickSound?.Play();
        SetText(totalBetText, "0");
        SetText(tieBetText, "0");
        SetText(bankerBetText, "0");
        SetText(playerBetText, "0");
        Bets.ClearStakes();
        ClearChipStack();
        RefreshBetValue();
    }

    public void ClearChipStack()
    {
        RemoveChips(tieChipStack);
        RemoveChips(bankerChipStack);
        RemoveChips(playerChipStack);
        foreach (var lane in betLanes)
        {
            RemoveChips(lane.placeholder);
        }
    }

    /// <summary>The deal button: the stakes go to the server in one message and the table waits for the hand.</summary>
    public void OnBetSend()
    {
        Log.Info("Bet Send");
        if (isGameRunning)
        {
            // one bet per hand: a second press while the hand is with the server would stake it twice
            Log.Info("Bet already sent; waiting for the hand");
            return;
        }

        if (Bets.Send())
        {
            isGameRunning = true;
            SendServerMsg.SendMsg(BaccaratRequests.Bet(lastBetPlayer, lastBetBanker, TotalBetAmount, lastBetTie));
            gameCount++;
        }
        else
        {
            Log.Info("No Bet Placed");
            pleasePlaceBetPopup?.SetActive(true);
        }
    }

    // ------------------------------------------------------------ popups and navigation

    public void OnRulesAndHistoryBtnClicked()
    {
        Log.Info("Rules And History Button Clicked");
        OnRulesClicked();
    }

    public void OnRulesClicked()
    {
        clickSound?.Play();
        ShowTab(rules: true);
    }

    public void OnHistoryClicked()
    {
        clickSound?.Play();
        ShowTab(rules: false);
        var user = DataHandler.Instance?.GetUserDetails()?.user_name ?? "";
        SendServerMsg.SendMsg(BaccaratRequests.HistoryList(user, gameCount));
    }

    public void CloseRulesAndHistory()
    {
        clickSound?.Play();
        rulesAndHistoryPopup?.SetActive(false);
    }

    public void ClosePopups()
    {
        clickSound?.Play();
        pleasePlaceBetPopup?.SetActive(false);
        minMaxWarningPopup?.SetActive(false);
    }

    /// <summary>Back to the lobby; the shown balance is not written back (the account holds the server's figure).</summary>
    public void GoToLobby()
    {
        clickSound?.Play();
        SendServerMsg.SendMsg(BaccaratRequests.Leave());
        TableExit.ToLobby(sceneName);
    }

    /// <summary>Logout from this table quits the application.</summary>
    public void Logout() => MainController.Instance.Logout();

    public void SetMinMaxValue()
    {
        SetText(minText, string.Format(CultureInfo.InvariantCulture, "MIN : {0}", minBetValue));
        SetText(maxText, string.Format(CultureInfo.InvariantCulture, "MAX : {0}", maxBetValue));
    }

    public void ClearHandID() => SetText(handIdText, "");

    internal static string Num(double value) => BaccaratBets.Num(value);

    private void ShowTab(bool rules)
    {
        rulesPanel?.SetActive(rules);
        historyPanel?.SetActive(!rules);
        if (historyTabButton is not null)
        {
            historyTabButton.Interactable = rules;
        }

        if (rulesTabButton is not null)
        {
            rulesTabButton.Interactable = !rules;
        }

        rulesAndHistoryPopup?.SetActive(true);
    }

    /// <summary>A refusal shows its text in the warning popup; an accepted stake hides it.</summary>
    private void ShowVerdict(string? refusal)
    {
        if (refusal is null)
        {
            minMaxWarningPopup?.SetActive(false);
            return;
        }

        SetText(betWarningMessage, refusal);
        minMaxWarningPopup?.SetActive(true);
    }

    /// <summary>The stack-chip templates of the parts (a denomination without a template draws nothing).</summary>
    private List<(BaccaratStackChip Template, int Count)> StackOf(IEnumerable<StackPart> parts) =>
        [.. parts.Where(p => p.Index < chipForStack.Count).Select(p => (chipForStack[p.Index], p.Count))];

    private static void RemoveChips(RectTransform? placeholder)
    {
        if (placeholder is null)
        {
            return;
        }

        foreach (var child in placeholder.Children.ToArray())
        {
            if (child.GameObject.GetComponent<BaccaratStackChip>() is not null)
            {
                child.GameObject.SetActive(false);
                EngineObject.Destroy(child.GameObject);
            }
        }
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null)
        {
            text.Content = value;
        }
    }
}
