using System.Globalization;
using System.Numerics;
using Velmora.Client.Shell;
using Velmora.Engine;

namespace Velmora.Client.Games.Cards;

#pragma warning disable CA1051, CA1707, CA2211, IDE1006 // scene references and statics named as the scene and the history window know them

/// <summary>
/// The Baccarat table, betting side: chips, the banker, player and tie lanes with their stacks, the limit
/// and balance checks, double, repeat, clear, the deal button, the rules and history popup, lobby and
/// logout. The dealing side (result, timeline, road, reset) is in the other half of this class.
/// </summary>
public sealed partial class Baccarat_Manager : Component
{
    public const string BANKER = "banker";
    public const string PLAYER = "player";
    public const string TIE = "tie";

    /// <summary>Bet messages sent since the application started (the history window sends it as "COUNT").</summary>
    public static int gameCount;

    public List<BetLane> betLanes = [];
    public Dictionary<BetType, BetLane> laneMap = [];
    public List<BaccaratChip> Chips = [];
    public int[] betStackArray = [50, 100, 500, 1000, 5000];
    public List<BaccaratStackChip> chipListForStack = [];
    public List<BaccaratStackChip> chipForStack = [];
    public int selectedChipValue;
    public double TotalBetAmount;
    public int minBetValue = 100;
    public int maxBetValue = 50000;
    public double lastBetBanker;
    public double lastBetPlayer;
    public double lastBetTie;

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

    private double userCoinBalance;
    private bool gameRunning;

    static Baccarat_Manager()
    {
        World.Resetting += () => gameCount = 0;
    }

    /// <summary>The shown balance: the account balance minus the stakes on the table.</summary>
    public double UserCoinBalance
    {
        get => userCoinBalance;
        set
        {
            userCoinBalance = value;
            Log.Info("setting user balance");
            if (balanceText is not null)
            {
                balanceText.Content = Num(value);
            }
        }
    }

    /// <summary>A hand is being dealt; the click-blocking overlay follows it.</summary>
    public bool isGameRunning
    {
        get => gameRunning;
        set
        {
            gameRunning = value;
            ClickDisablePatch?.SetActive(value);
        }
    }

    /// <summary>The account balance as the server last gave it.</summary>
    public static double AccountBalance => DataHandler.Instance?.GetUserDetails()?.coin_balance ?? 0;

    public double Stake(BetType type) => laneMap.TryGetValue(type, out var lane) ? lane.amount : 0;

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
        UserCoinBalance = AccountBalance - TotalBetAmount;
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
    public List<(BaccaratStackChip Template, int Count)> GetChipBreakdown(int amount)
    {
        var result = new List<(BaccaratStackChip, int)>();
        for (var i = chipForStack.Count - 1; i >= 0; i--)
        {
            var template = chipForStack[i];
            if (template.chipValue <= 0)
            {
                continue;
            }

            var n = amount / template.chipValue;
            if (n >= 1)
            {
                result.Add((template, n));
                amount -= n * template.chipValue;
            }
        }

        return result;
    }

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

    public bool IsValidBet(double newBetValue, BetType betType)
    {
        var newStake = LaneStake(betType) + newBetValue;
        var after = UserCoinBalance - newBetValue;
        Log.Info("newTempBetValue :" + Num(newStake) + ":coin_balance :" + Num(after));
        if (after < 0)
        {
            Log.Info("<color=yellow>Insufficient balance</color>");
            return Refuse("LOW COIN");
        }

        if (newStake > maxBetValue)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "<color=yellow>Max Bet limit reached for </color> {0}", betType));
            return Refuse(string.Format(CultureInfo.InvariantCulture, "Maximum bet is {0}", maxBetValue));
        }

        if (newStake < minBetValue)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "<color=yellow>Min Bet required for </color> {0} is {1}", betType, minBetValue));
            return Refuse(string.Format(CultureInfo.InvariantCulture, "Minimum bet is {0}", minBetValue));
        }

        minMaxWarningPopup?.SetActive(false);
        return true;
    }

    /// <summary>Places the selected chip on a lane; the stack drawn decides the lane's stake.</summary>
    public bool ValidateBet(BetType betType)
    {
        if (!laneMap.TryGetValue(betType, out var lane))
        {
            Log.Info("<color=yellow>Invalid bet type</color>");
            return false;
        }

        var newStake = lane.amount + selectedChipValue;
        if (!IsValidBet(selectedChipValue, betType))
        {
            Log.Info("<color=yellow>Bet min/max limit reached</color>");
            return false;
        }

        DrawLane(lane, newStake);
        return true;
    }

    public void OnBankerBetClicked() => PlaceExclusive(BetType.Banker, BetType.Player, "Banker");

    public void OnPlayerBetClicked() => PlaceExclusive(BetType.Player, BetType.Banker, "Player");

    public void OnTieBetClicked()
    {
        if (Stake(BetType.Banker) <= 0 && Stake(BetType.Player) <= 0)
        {
            return;
        }

        Log.Info("Tie Bet Clicked");
        ValidateBet(BetType.Tie);
        Log.Info("Total Tie Bet Amount: " + Num(Stake(BetType.Tie)));
        RefreshBetValue();
        clickSound?.Play();
    }

    private void PlaceExclusive(BetType lane, BetType other, string word)
    {
        Log.Info(word + " Bet Clicked");
        if (laneMap.TryGetValue(other, out var opposite) && opposite.amount > 0)
        {
            RemoveChips(opposite.placeholder);
            UserCoinBalance += opposite.amount;
            opposite.amount = 0;
        }

        if (ValidateBet(lane))
        {
            Log.Info("Total " + word + " Bet Amount: " + Num(Stake(lane)));
        }

        RefreshBetValue();
        clickSound?.Play();
    }

    public void RefreshBetValue()
    {
        var tie = Stake(BetType.Tie);
        var banker = Stake(BetType.Banker);
        var player = Stake(BetType.Player);
        TotalBetAmount = tie + banker + player;
        SetText(totalBetText, Num(TotalBetAmount));
        SetText(playerBetText, Num(player));
        SetText(tieBetText, Num(tie));
        SetText(bankerBetText, Num(banker));
        Log.Info("Total Bet Amount: " + Num(TotalBetAmount));
        UserCoinBalance = AccountBalance - TotalBetAmount;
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
        foreach (var type in (BetType[])[BetType.Banker, BetType.Player, BetType.Tie])
        {
            if (!laneMap.TryGetValue(type, out var lane) || lane.amount <= 0)
            {
                continue;
            }

            var stake = lane.amount;
            if (IsValidBet(stake, type))
            {
                DrawLane(lane, stake * 2);
                UserCoinBalance -= lane.amount - stake;
            }
        }

        RefreshBetValue();
        clickSound?.Play();
    }

    public void OnBetRepeated()
    {
        Log.Info("Bet Repeated");
        if (lastBetBanker + lastBetPlayer + lastBetTie <= 0)
        {
            return;
        }

        ClearBets();
        foreach (var (type, last) in (ReadOnlySpan<(BetType, double)>)[(BetType.Banker, lastBetBanker), (BetType.Player, lastBetPlayer), (BetType.Tie, lastBetTie)])
        {
            if (last <= 0 || !laneMap.TryGetValue(type, out var lane) || !IsValidBet(last, type))
            {
                continue;
            }

            DrawLane(lane, last);
            UserCoinBalance -= lane.amount;
            clickSound?.Play();
        }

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
        foreach (var lane in laneMap.Values)
        {
            lane.amount = 0;
        }

        TotalBetAmount = 0;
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

        if (TotalBetAmount > 0)
        {
            lastBetBanker = Stake(BetType.Banker);
            lastBetPlayer = Stake(BetType.Player);
            lastBetTie = Stake(BetType.Tie);
            isGameRunning = true;
            awaitingResult = true;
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

    internal static string Num(double value) => value.ToString(CultureInfo.InvariantCulture);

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

    private bool Refuse(string text)
    {
        SetText(betWarningMessage, text);
        minMaxWarningPopup?.SetActive(true);
        return false;
    }

    private double LaneStake(BetType type)
    {
        if (laneMap.TryGetValue(type, out var lane))
        {
            return lane.amount;
        }

        Log.Info("<color=yellow>Invalid bet type</color>");
        return 0;
    }

    private void DrawLane(BetLane lane, double newStake)
    {
        var breakdown = GetChipBreakdown((int)newStake);
        lane.amount = SetCoinStack(breakdown, lane.placeholder);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "typeSpecificBetValue: {0} => {1}", Num(newStake),
            string.Join(", ", breakdown.Select(b => string.Format(CultureInfo.InvariantCulture, "{0} x {1}", b.Template.chipValue, b.Count)))));
    }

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
