/*
 * Keeps the stakes of the Pellax table, moves coins between the balance and the table, and sends
 * the round's bet. A click arrives through BetSelected or one of the table-wide actions, is
 * checked by ValidateBet when it costs coins, changes the number buttons, goes through
 * ModifyUserCoins and ends in SetBetDetails, which recomputes the group sums and the total. The
 * ten number buttons hold the real stakes; ODD and EVEN show sums only. Start must run InitBets
 * before anything reads the button lists. SendBet also records the stakes for RepeatLastRoundBet.
 */
namespace Velmora.Client.Games.Draw;

// scene references and statics named as the scene and the history view know them

/// <summary>
/// The Pellax bet table: ten numbers plus ODD and EVEN (a group spreads one chip on each of its five
/// numbers). Every placement is checked against the balance and the per-number limits and debited at once.
/// </summary>
public sealed class Rondex_BetManager : Component
{
    /// <summary>
    /// The same text as the default of RondexTimerBetData.msg; BuildBet writes it explicitly.
    /// </summary>
    public const string BetMsg = "pellax_timer_bet";

    /// <summary>Rounds of this visit sent with a stake; enables repeat; read by the history view.</summary>
    public static int gameCount;

    /// <summary>
    /// Runs once for the type, so the reset handler is subscribed a single time however many tables
    /// are opened. Without the handler the statics would carry over into the world after a reset.
    /// </summary>
    static Rondex_BetManager()
    {
        World.Resetting += () =>
        {
            gameCount = 0;
            Instance = null;
        };
    }

    public static Rondex_BetManager? Instance { get; private set; }

    public List<Rondex_Chip> Chips = [];
    public List<Rondex_Bet> BetBtns = [];
    /// <summary>
    /// The ten number buttons in the order they were added, which is also the order of the stakes
    /// sent. The odd and even lists hold the same objects, so a stake changed through one list
    /// shows in the other.
    /// </summary>
    public List<Rondex_Bet> NumberBtn = [];
    public List<Rondex_Bet> OddBetBtns = [];
    public List<Rondex_Bet> EvenBetBtns = [];
    /// <summary>
    /// Its betValue is a sum that SetBetDetails overwrites. It is kept out of NumberBtn so that its
    /// stakes are not counted or sent twice.
    /// </summary>
    public Rondex_Bet? OddBtn;
    public Rondex_Bet? EvenBtn;
    /// <summary>
    /// Zero means that no chip is chosen, and BetSelected then ignores clicks.
    /// </summary>
    public double currentCoinValue;
    public bool isSelectAndDeleteBet;
    /// <summary>
    /// Stakes of the last round sent with a bet, matched by position to OddBetBtns; empty until
    /// then.
    /// </summary>
    public List<double> OddBetBtnsForRepeat = [];
    public List<double> EvenBetBtnsRepeat = [];
    /// <summary>
    /// The real balance when there is no user holder; with one it is a copy that SetPlayerBalance
    /// takes, and the checks read Balance instead.
    /// </summary>
    public double userCoinBalance;

    // ---- scene references ----
    public Text? TotalBetAmountText;
    public Text? playerBalanceText;
    public Button? DoubleAllBetsBtn;
    public Button? ClearAllBetsBtn;
    public AudioSource? ButtonClick;
    public AudioSource? ChipsClick;

    private double total;

    /// <summary>The stake on the table; its text shows no decimals for a whole number, else two.</summary>
    public double totalBetAmount
    {
        get => total;
        set
        {
            total = value;
            if (TotalBetAmountText is not null)
            {
                TotalBetAmountText.Content = Money(value);
            }
        }
    }

    public double TotalBetAmount { get => totalBetAmount; set => totalBetAmount = value; }

    /// <summary>The balance the checks use: the user record's, or the board's own without a record holder.</summary>
    public double Balance => HasUserHolder ? User?.coin_balance ?? 0 : userCoinBalance;

    /// <summary>
    /// Null when there is no live data holder or when it has no record yet. In the second case
    /// HasUserHolder is still true, so Balance is 0 and each paid bet is refused.
    /// </summary>
    internal static UserDetails? User => DataHandler.Instance is { } d && EngineObject.IsAlive(d) ? d.userDetails : null;

    internal static bool HasUserHolder => DataHandler.Instance is { } d && EngineObject.IsAlive(d);

    /// <summary>"F0" for a whole number, "F2" otherwise.</summary>
    public static string Money(double v) =>
        v.ToString(v == Math.Floor(v) ? "F0" : "F2", CultureInfo.InvariantCulture);

    // ---- start-up ----

    public void InitChips()
    {
        foreach (var chip in Chips)
        {
            chip.Init(ChipSelected);
        }

        // Clears the highlights before the first chip is clicked, so the table opens with one chip
        // marked at most.
        ResetChips();
        if (Chips.Count > 0)
        {
            Chips[0].onClick?.Invoke(Chips[0]);
        }
    }

    public void InitBets()
    {
        // The lists are emptied first so that a second call does not enter each button twice,
        // which would double the sums.
        NumberBtn.Clear();
        OddBetBtns.Clear();
        EvenBetBtns.Clear();
        foreach (var bet in BetBtns)
        {
            bet.Init(BetSelected);
            // Splits numbers by remainder, so 0 counts as even: the odd list becomes 1, 3, 5, 7, 9
            // and the even list 0, 2, 4, 6, 8.
            if (int.TryParse(bet.betNumber, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            {
                (n % 2 != 0 ? OddBetBtns : EvenBetBtns).Add(bet);
                NumberBtn.Add(bet);
            }
            else if (bet.betNumber == "ODD")
            {
                OddBtn = bet;
            }
            else if (bet.betNumber == "EVEN")
            {
                EvenBtn = bet;
            }
        }
    }

    public void SetPlayerBalance()
    {
        userCoinBalance = Balance;
        SetText(playerBalanceText, userCoinBalance.ToString("F2", CultureInfo.InvariantCulture));
    }

    /// <summary>Refreshes the group buttons, the total and the two table-wide buttons after a change.</summary>
    public void SetBetDetails()
    {
        // Sums from the number buttons each time instead of keeping running totals. With 10 on 3
        // and 5 on 4, ODD shows 10, EVEN 5 and the total is 15.
        var odd = OddBetBtns.Sum(b => b.betValue);
        var even = EvenBetBtns.Sum(b => b.betValue);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Total Bet Value: {0} <<::>> Odd Bet Value: {1} <<::>> Even Bet Value: {2}", odd + even, odd, even));
        if (OddBtn is not null)
        {
            OddBtn.betValue = odd;
        }

        if (EvenBtn is not null)
        {
            EvenBtn.betValue = even;
        }

        totalBetAmount = odd + even;
        RefreshTableButtons();
    }

    // ---- clicks ----

    public void ChipSelected(Rondex_Chip chip)
    {
        ArgumentNullException.ThrowIfNull(chip);
        Log.Info("Chip Selected: " + chip.chipValue.ToString(CultureInfo.InvariantCulture));
        // Choosing a chip is also the way out of remove mode.
        isSelectAndDeleteBet = false;
        currentCoinValue = chip.chipValue;
        ChipsClick?.Play();
        // ResetChips switches off all highlights, so it has to come before the new chip is shown.
        ResetChips();
        chip.Show(true);
        RefreshTableButtons();
    }

    /// <summary>
    /// Leaves currentCoinValue as it is, because BetSelected turns down clicks at 0 even in remove
    /// mode.
    /// </summary>
    public void SelectAndDeleteBet()
    {
        isSelectAndDeleteBet = true;
        ResetChips();
    }

    /// <summary>
    /// Handles a click in one of three ways: remove mode refunds the stakes, a group button adds
    /// the chip to each of its numbers, and a number button adds it to itself. A refused bet
    /// changes neither stakes nor balance.
    /// </summary>
    public void BetSelected(Rondex_Bet bet)
    {
        ArgumentNullException.ThrowIfNull(bet);
        if (currentCoinValue == 0)
        {
            Log.Warning("Current Coin Value is 0 :: select a chip first");
            return;
        }

        if (isSelectAndDeleteBet && totalBetAmount == 0)
        {
            Log.Warning("select and delete bet is selected and total bet amount is 0 :: select a chip to place a bet");
            return;
        }

        Log.Info("bet selected for " + bet.betNumber);
        ButtonClick?.Play();
        var c = currentCoinValue;
        var group = ReferenceEquals(bet, OddBtn) ? OddBetBtns : ReferenceEquals(bet, EvenBtn) ? EvenBetBtns : null;
        if (isSelectAndDeleteBet)
        {
            var targets = group ?? [bet];
            // Summed before the loop sets the stakes to zero; afterwards there would be nothing
            // left to refund.
            var refund = targets.Sum(b => b.betValue);
            foreach (var b in targets)
            {
                b.betValue = 0;
            }

            ModifyUserCoins(refund);
        }
        else if (group is not null)
        {
            // The chip is paid once per number: a 50 on ODD costs 5 * 50 = 250. If one number
            // would break a limit, the whole group is refused.
            var cost = c * group.Count;
            if (ValidateBet(c, cost, group))
            {
                foreach (var b in group)
                {
                    b.betValue += c;
                }

                ModifyUserCoins(-cost);
            }
        }
        else if (ValidateBet(c, c, [bet]))
        {
            bet.betValue += c;
            ModifyUserCoins(-c);
        }

        SetBetDetails();
    }

    /// <summary>The one check of every placement: the balance, then each button's new stake against the limits.</summary>
    public bool ValidateBet(double addValue, double tempNewBetValue, IReadOnlyList<Rondex_Bet>? betBtns)
    {
        var balance = Balance;
        Log.Info("addValue = " + addValue.ToString(CultureInfo.InvariantCulture));
        Log.Info("tempNewBetValue = " + tempNewBetValue.ToString(CultureInfo.InvariantCulture));
        Log.Info(string.Format(CultureInfo.InvariantCulture, "newTableBet = {0} :: coin_balance = {1}", totalBetAmount + tempNewBetValue, balance));
        // Compares the full price, not the chip; a bet that costs exactly the balance passes.
        if (tempNewBetValue > balance)
        {
            Warn("LOW COIN");
            return false;
        }

        // before the first round record there are no limits to check against (the board is blocked then)
        if (betBtns is not null && Rondex_Manager.Instance?.GetRondexTimerData() is { } limits)
        {
            foreach (var b in betBtns)
            {
                // The limits apply to the stake after the addition, both ends included. With a
                // minimum of 10, a 5 chip on an empty button gives 5 and is refused, while on a
                // button holding 5 it gives 10 and passes.
                var v = b.betValue + addValue;
                if (v < limits.MinBet || v > limits.MaxBet)
                {
                    Log.Info(string.Format(CultureInfo.InvariantCulture, "no valid bet :: newBtnValue = {0} :: minBetValue = {1} :: maxBetValue = {2}", v, limits.MinBet, limits.MaxBet));
                    Warn(v < limits.MinBet
                        ? string.Format(CultureInfo.InvariantCulture, "Minimum bet is {0}", limits.MinBet)
                        : "Bet Limit Reached");
                    return false;
                }
            }
        }

        // A check that passes takes away the warning left by an earlier refusal.
        if (Rondex_Manager.Instance is { } m)
        {
            SetText(m.betWarningMessage, string.Empty);
            m.minMaxBetWarningPopup?.SetActive(false);
        }

        return true;
    }

    /// <summary>
    /// A positive amount pays back and a negative one debits. Without a user holder the event is
    /// dispatched here, since OnUserDataUpdated is what repaints the balance.
    /// </summary>
    public void ModifyUserCoins(double amount)
    {
        if (HasUserHolder)
        {
            DataHandler.Instance!.SetUserBalance((User?.coin_balance ?? 0) + amount);
        }
        else
        {
            userCoinBalance += amount;
            EventDispatcher.Instance.Dispatch(EventsConstants.USER_DATA_UPDATED);
        }
    }

    public void DoubleAllBets()
    {
        ButtonClick?.Play();
        isSelectAndDeleteBet = false;
        // Doubling costs as much as already lies on the table. This first check covers the balance
        // for the whole sum and passes null to skip the limits, which are tested per button next.
        var cost = totalBetAmount;
        if (!ValidateBet(cost, cost, null))
        {
            return;
        }

        foreach (var b in OddBetBtns.Concat(EvenBetBtns))
        {
            // Empty buttons are skipped because a stake of 0 would fail the minimum. All checks
            // come before the first change, so a refusal leaves the table untouched.
            if (b.betValue > 0 && !ValidateBet(b.betValue, b.betValue, [b]))
            {
                return;
            }
        }

        foreach (var b in NumberBtn)
        {
            b.betValue *= 2;
        }

        ModifyUserCoins(-cost);
        SetBetDetails();
    }

    public void ClearAllBets()
    {
        ButtonClick?.Play();
        // Read before the stakes are zeroed; the total itself is not recomputed until
        // SetBetDetails at the end.
        var refund = totalBetAmount;
        foreach (var b in NumberBtn)
        {
            b.betValue = 0;
        }

        ModifyUserCoins(refund);
        isSelectAndDeleteBet = false;
        // Drops the chip as well, so the player has to choose one before the next placement.
        currentCoinValue = 0;
        ResetChips();
        SetBetDetails();
    }

    /// <summary>After a result: the stakes go without refund (the server settled them); the chosen chip stays.</summary>
    public void ClearAllBetsAndSelectLastChip()
    {
        // Must be looked up before ResetChips, which clears the selection it depends on.
        var chosen = Chips.FirstOrDefault(c => c.IsSelected);
        ResetChips();
        chosen?.Show(true);
        foreach (var b in NumberBtn)
        {
            b.betValue = 0;
        }

        SetBetDetails();
    }

    public void RepeatLastRoundBet()
    {
        ButtonClick?.Play();
        // gameCount is static and outlasts this table, while the recorded stakes belong to the
        // instance, so a new table can have a count but nothing to repeat.
        if (gameCount == 0 || OddBetBtnsForRepeat.Count == 0 || EvenBetBtnsRepeat.Count == 0)
        {
            return;
        }

        var cost = OddBetBtnsForRepeat.Sum() + EvenBetBtnsRepeat.Sum();
        if (!ValidateBet(cost, cost, null)
            || !RepeatFits(OddBetBtnsForRepeat, OddBetBtns)
            || !RepeatFits(EvenBetBtnsRepeat, EvenBetBtns))
        {
            return;
        }

        // Refunds what lies on the table before the repeated stakes are charged, so the repeat
        // replaces them: with 30 down and 50 to repeat, 30 comes back and 50 is taken.
        ClearAllBets();
        ClearAllBetsAndSelectLastChip();
        ModifyUserCoins(-cost);
        Restore(OddBetBtnsForRepeat, OddBetBtns);
        Restore(EvenBetBtnsRepeat, EvenBetBtns);
        SetBetDetails();
    }

    /// <summary>The round's bet, sent once at the closing mark, also for an empty table.</summary>
    public RondexTimerBetData SendBet()
    {
        var data = BuildBet();
        // An empty table is still sent, but it does not count as a round and keeps the earlier
        // stakes for repeat.
        if (totalBetAmount > 0)
        {
            gameCount++;
            // Copies the values into new lists, so clearing the buttons after the result does not
            // wipe them.
            OddBetBtnsForRepeat = [.. OddBetBtns.Select(b => b.betValue)];
            EvenBetBtnsRepeat = [.. EvenBetBtns.Select(b => b.betValue)];
        }

        SendServerMsg.SendMsg(JsonRecord.ToJson(data));
        return data;
    }

    /// <summary>
    /// Stakes are cut to whole numbers. With 10 on 3 and 5 on 4 the array is 0, 0, 0, 10, 5, 0, 0,
    /// 0, 0, 0 and total_bet is 15.
    /// </summary>
    public RondexTimerBetData BuildBet() => new()
    {
        session_key = Globe.SessionKey,
        msg = BetMsg,
        CONNECTIVITY_DEVICE = Receiver.connectDevice,
        total_bet = (int)Math.Truncate(totalBetAmount),
        user_bet_array = [.. NumberBtn.Select(b => (int)Math.Truncate(b.betValue))],
    };

    /// <summary>
    /// Clears the highlights only; currentCoinValue stays, and callers that want no chip must zero
    /// it themselves.
    /// </summary>
    public void ResetChips()
    {
        foreach (var chip in Chips)
        {
            chip.Show(false);
        }

        ButtonClick?.Play();
    }

    // ---- lifecycle ----

    protected override void Awake() => Instance = this;

    protected override void OnEnable() => EventDispatcher.Instance.Subscribe(EventsConstants.USER_DATA_UPDATED, OnUserDataUpdated);

    protected override void OnDisable()
    {
        // The dispatcher may already be gone when the scene is torn down, so it is tested before
        // unsubscribing.
        if (EventDispatcher.instance is { } bus && EngineObject.IsAlive(bus))
        {
            bus.Unsubscribe(EventsConstants.USER_DATA_UPDATED, OnUserDataUpdated);
        }
    }

    /// <summary>
    /// InitBets has to precede SetBetDetails, which sums the lists that it fills.
    /// </summary>
    protected override void Start()
    {
        InitChips();
        InitBets();
        SetBetDetails();
        SetPlayerBalance();
    }

    protected override void OnDestroy()
    {
        // Clears the static only if it still points here, so a table that has since taken over is
        // not lost.
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    private void OnUserDataUpdated() => SetText(playerBalanceText, Balance.ToString("F2", CultureInfo.InvariantCulture));

    /// <summary>
    /// Tests each recorded stake against its button by position. Zero entries are skipped, as they
    /// would fail the minimum.
    /// </summary>
    private bool RepeatFits(List<double> entries, List<Rondex_Bet> buttons)
    {
        for (var i = 0; i < entries.Count && i < buttons.Count; i++)
        {
            if (entries[i] > 0 && !ValidateBet(entries[i], entries[i], [buttons[i]]))
            {
                return false;
            }
        }

        return true;
    }

    private static void Restore(List<double> entries, List<Rondex_Bet> buttons)
    {
        // Walks the buttons rather than the entries, so a button without a recorded stake is set
        // to 0.
        for (var i = 0; i < buttons.Count; i++)
        {
            buttons[i].betValue = i < entries.Count ? entries[i] : 0;
        }
    }

    private void RefreshTableButtons()
    {
        var any = totalBetAmount > 0;
        if (DoubleAllBetsBtn is not null)
        {
            DoubleAllBetsBtn.Interactable = any;
        }

        if (ClearAllBetsBtn is not null)
        {
            ClearAllBetsBtn.Interactable = any;
        }
    }

    private static void Warn(string text)
    {
        if (Rondex_Manager.Instance is { } m)
        {
            SetText(m.betWarningMessage, text);
            m.minMaxBetWarningPopup?.SetActive(true);
        }
    }

    internal static void SetText(Text? t, string s)
    {
        if (t is not null)
        {
            t.Content = s;
        }
    }
}
