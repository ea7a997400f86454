/*
 * Runs the client side of an Andar Bahar table from server messages and frame updates. Bus events
 * bring the limits, joker, clock and result; Update advances the clock, whose marks at 25, 10 and
 * 8 change the banners, cover the board and make ABBetManager send the stakes. A result starts a
 * chain: CardThrow flies one card, its landing calls Land, and Land throws the next or calls
 * Finish, which releases the winnings. The row counts and TotalCardCount hold the chain's
 * position, so a running throw has to be stopped before the rows are cleared.
 */
using Velmora.Client.Games.Roulette;

namespace Velmora.Client.Games.Cards;

// scene references and statics named as the scene and the router know them

/// <summary>
/// The Andar Bahar round controller: joins the table, mirrors the server's countdown, shows the joker,
/// throws the result's cards onto the two rows (Bahar first, then alternating), keeps the history strip.
/// </summary>
public sealed class ABCardThrow : CountdownGame
{
    public const string GameKey = "Andar_Bahar_Timer";
    public const string JoinMsg = "add_me_in_ab_timer";
    public const string HistoryMsg = "ab_timer_history";

    /// <summary>Visible slots per row; slot 13 holds the overflow.</summary>
    public const int RowSlots = 13;

    /// <summary>Card objects the scene holds ("0" upwards): a whole deck and then some.</summary>
    public const int CardObjects = 54;

    /// <summary>
    /// Static because ABBetManager reads it through isUserCion without a reference to this
    /// component; a world reset clears it.
    /// </summary>
    private static bool coinWindow;

    /// <summary>
    /// Index 0 is the oldest card shown. A null entry is either an empty slot or a landed card
    /// whose name could not be parsed.
    /// </summary>
    private readonly ABCard?[] andarFaces = new ABCard?[RowSlots + 1];
    private readonly ABCard?[] baharFaces = new ABCard?[RowSlots + 1];
    /// <summary>
    /// Doubles as the in-flight flag behind IsThrowing, so each path that ends a throw has to set
    /// it to null.
    /// </summary>
    private Tween? throwMove;
    private Tween? throwFlip;
    /// <summary>
    /// Set in the first Update and not cleared on disable, so enabling the component again does not
    /// send a second join request.
    /// </summary>
    private bool joined;
    /// <summary>
    /// Built on the first enable and reused afterwards, so OnDisable unbinds the same handlers that
    /// were bound.
    /// </summary>
    private BusBindings? bindings;

    /// <summary>
    /// A static constructor runs once per type, so the reset handler is registered once however
    /// many controllers are created.
    /// </summary>
    static ABCardThrow()
    {
        World.Resetting += () => coinWindow = false;
    }

    // ---- state ----
    public ABTimerResult? resultDetails;
    public ABTimerData? abtimerdata;
    public ABTimerHistoryDetails? History;
    /// <summary>
    /// Cards landed on Andar, and so the index of the next one in dealer_cards. It keeps growing
    /// past 13 when the row overflows.
    /// </summary>
    public int andarCount;
    public int baharCount;
    /// <summary>
    /// Cards landed from the current result. It also picks the side by parity and names the card
    /// object that flies next.
    /// </summary>
    public int TotalCardCount;
    public float throwDuration = 0.5f;

    // each mark once a cycle when the rounded clock reaches it; a long frame that steps over a mark still fires it
    public ABCardThrow()
        : base(new Countdown(
            new CountdownRule { Marks = MarkRule.RoundedReachedOrPassed, RestartAt = 60, StopsOnRestart = true },
            new MarkWindow(8, 8),
            new MarkWindow(10, 10),
            new MarkWindow(25, 25)))
    {
    }

    /// <summary>
    /// Values are positions in the list of mark windows given to the constructor, because the clock
    /// reports a mark by index. Reordering one list without the other would fire the wrong action.
    /// </summary>
    private enum Mark
    {
        Send,
        NoMoreBets,
        LastCall,
    }

    public bool hasReached25Seconds => Clock.HasFired((int)Mark.LastCall);

    public bool hasReached10Seconds => Clock.HasFired((int)Mark.NoMoreBets);

    public bool hasReached8Seconds => Clock.HasFired((int)Mark.Send);

    // ---- scene references ----
    public ABBetManager? betManager;
    /// <summary>Where thrown cards start (the shoe's mouth), one point per side.</summary>
    public Transform? andarSpawnPosition;
    public Transform? baharSpawnPosition;

    /// <summary>Parent of the card objects named "0", "1", ...; each rests at its local origin (the shoe).</summary>
    public Transform? cardHolder;
    public CardView? JokerCard;
    public Text?[] HistoryRank = [];
    public Text?[] HistoryWinner = [];

    /// <summary>What a winner code shows (index code − 1) and in which colour.</summary>
    public string[] Winner = ["A", "B"];
    /// <summary>
    /// May be shorter than Winner; a code without a colour here keeps the cell's present colour.
    /// </summary>
    public Color[] WinnerColours = [];
    /// <summary>
    /// The last entry is just the flight target for cards beyond the thirteenth; landed faces are
    /// drawn in slots 0 to 12.
    /// </summary>
    public CardView?[] Andarcards = new CardView?[RowSlots + 1];
    public CardView?[] Baharcards = new CardView?[RowSlots + 1];
    public Text? countdownText;
    public Text? userNameText;
    public Text? versionText;
    public GameObject? OveAllBlock;
    public GameObject? HitButtons;
    public GameObject? placeYourChipsBanner;
    public GameObject? noMoreBetsBanner;
    public GameObject? lastCallBanner;
    public GameObject? betAcceptedBanner;
    public GameObject? pleaseWaitBanner;
    public AudioSource? cardThrowSound;
    public GameObject? logoutDialog;
    public GameObject? lobbyDialog;
    public GameObject? infoDialog;
    public GameObject? limitReachedDialog;
    public GameObject? lowBalanceDialog;
    public GameObject? bonusPanel;
    public Text? bonusAmountText;
    public Text? minLimitText;
    public Text? maxLimitText;

    /// <summary>Coins the server adds are credited only while this is set (the clock below 40).</summary>
    public static bool isUserCion { get => coinWindow; set => coinWindow = value; }

    /// <summary>A card is on its way to a row.</summary>
    public bool IsThrowing => throwMove is { IsActive: true };

    /// <summary>The faces a row shows, slot by slot (slot 13 is the overflow).</summary>
    public IReadOnlyList<ABCard?> Faces(bool andar) => andar ? andarFaces : baharFaces;

    // ---- server messages ----

    /// <summary>"ab_current_time": limits, joker, clock and the betting window.</summary>
    public void GetTimerFromServer(string json)
    {
        // Sent before parsing, so the history strip is refreshed even when the time message cannot
        // be read.
        SendServerMsg.SendMsg(HistoryRequest());
        if (!JsonRecord.TryFromJson<ABTimerData>(json, out var data))
        {
            Log.Warning("ABCardThrow: current time could not be read");
            return;
        }

        abtimerdata = data;
        ABBetManager.InnerMinimumBet = data.inner_min;
        ABBetManager.InnerMaximumBet = data.inner_max;
        ABBetManager.SetText(minLimitText, ABBetManager.Int(data.inner_min));
        ABBetManager.SetText(maxLimitText, ABBetManager.Int(data.inner_max));
        ShowJoker(data.joker_card);
        Clock.Sync(data.running_timer);

        var r = data.running_timer;
        // Picks the state for a player who joins in mid-round: 10 is already closed, 11 to 40 is
        // open, and 41 or a negative time means waiting with the board covered.
        if (r is >= 0 and <= 10)
        {
            ShowBanner(noMoreBetsBanner);
            OveAllBlock?.SetActive(true);
        }
        else if (r is >= 11 and <= 40)
        {
            ShowBanner(placeYourChipsBanner);
            OveAllBlock?.SetActive(false);
        }
        else
        {
            ShowBanner(pleaseWaitBanner);
            OveAllBlock?.SetActive(true);
        }
    }

    /// <summary>"AB_current_time": the clock jumps to 12.</summary>
    public void SyncTimerFromServer(string json)
    {
        // Set before parsing, so an unreadable message still moves the clock. 12 lies above the
        // marks at 10 and 8, which leaves both ahead if they have not fired yet.
        currentTime = 12;
        if (JsonRecord.TryFromJson<ABTimerData>(json, out var data))
        {
            abtimerdata = data;
        }
    }

    /// <summary>"AB_timer_joker_card": a new round.</summary>
    public void JokerCardFromServer(string json)
    {
        // The reset and the uncovering come before parsing, so a new round clears the table even
        // if its joker message is unreadable.
        ResetGames();
        OveAllBlock?.SetActive(false);
        if (!JsonRecord.TryFromJson<ABTimerData>(json, out var data))
        {
            Log.Warning("ABCardThrow: joker message could not be read");
            return;
        }

        abtimerdata = data;
        Clock.Sync(data.running_timer);
        ShowJoker(data.joker_card);
        ShowBanner(placeYourChipsBanner);
    }

    /// <summary>"AB_timer_result": the bonus, then the cards one after another.</summary>
    public void ResultFromSever(string json)
    {
        if (!JsonRecord.TryFromJson<ABTimerResult>(json, out var r))
        {
            Log.Warning("ABCardThrow: result could not be read");
            return;
        }

        // a second result while the rows still hold or throw the first one starts the rows afresh
        if (IsThrowing || andarCount > 0 || baharCount > 0)
        {
            // Stopped first, so that a card in flight cannot land on the emptied rows and raise
            // their counts.
            StopThrow();
            ClearRows();
        }

        // Stored before any throw, since CardThrow, Land and Finish read the result from this
        // field.
        resultDetails = r;
        if (r.bonus_amount > 0)
        {
            ABBetManager.SetText(bonusAmountText, ABBetManager.Int(r.bonus_amount));
            bonusPanel?.SetActive(true);
        }

        TotalCardCount = 0;
        var bus = EventDispatcher.Instance;
        // ABBetManager keeps the text and shows the hand id now; the winnings wait for Finish, so
        // they do not appear before the cards.
        bus.Dispatch(EventsConstants.ABT_RESULT_EVENT, json);
        bus.Dispatch(EventsConstants.ABT_HAND_ID_EVENT, json);
        // With no cards, CardThrow would log a warning and return without reaching Finish, so the
        // winnings are released here.
        if (CardsInResult(r) == 0)
        {
            Finish();
            return;
        }

        CardThrow();
    }

    public void BetAcceptedFromServer() => ShowBanner(betAcceptedBanner);

    /// <summary>"AB_timer_history": the strip of the last jokers' ranks and winners.</summary>
    public void GameHistory(string json)
    {
        if (!JsonRecord.TryFromJson<ABTimerHistoryDetails>(json, out var h))
        {
            Log.Warning("ABCardThrow: history could not be read");
            return;
        }

        History = h;
        // Stops at the shorter of list and strip; cells beyond the received entries keep their old
        // text.
        for (var i = 0; i < h.history_cards.Count && i < HistoryRank.Length; i++)
        {
            if (HistoryRank[i] is not { } cell)
            {
                continue;
            }

            if (ABCard.TryRank(h.history_cards[i], out var rank))
            {
                // Ranks count from 1 and the array from 0, so rank 1 reads entry 0.
                cell.Content = Art.Ranks[rank - 1];
            }
            else
            {
                Log.Warning("ABCardThrow: history rank not shown: " + h.history_cards[i]);
            }
        }

        for (var i = 0; i < h.history_winner.Count && i < HistoryWinner.Length; i++)
        {
            if (HistoryWinner[i] is not { } cell)
            {
                continue;
            }

            // NumberStyles.None takes digits alone, so "-1" or " 1" is refused. With the default
            // names code 1 shows "A" and code 2 shows "B"; 0 and 3 are logged.
            if (int.TryParse(h.history_winner[i], NumberStyles.None, CultureInfo.InvariantCulture, out var code) && code >= 1 && code <= Winner.Length)
            {
                cell.Content = Winner[code - 1];
                if (code <= WinnerColours.Length)
                {
                    cell.Color = WinnerColours[code - 1];
                }
            }
            else
            {
                Log.Warning("ABCardThrow: winner code not shown: " + h.history_winner[i]);
            }
        }
    }

    // ---- buttons ----

    public void Logout() => Shell.TableExit.Logout(GameKey);

    /// <summary>A test control: throws the current result's first card again (row counts stay).</summary>
    public void RandomThrow()
    {
        if (resultDetails is null || IsThrowing)
        {
            return;
        }

        TotalCardCount = 0;
        CardThrow();
    }

    public static string JoinRequest() => Shell.TableRequests.Join(JoinMsg);

    public static string HistoryRequest() => Shell.TableRequests.WithDevice(HistoryMsg);

    // ---- lifecycle ----

    protected override void OnEnable() => (bindings ??= new BusBindings()
        .On(EventsConstants.ANDAR_BAHAR_CURRENT_TIME, (Action<string>)GetTimerFromServer)
        .On(EventsConstants.ANDAR_BAHAR_12TH_TIMER_UPDATE, (Action<string>)SyncTimerFromServer)
        .On(EventsConstants.ANDAR_BAHAR_JOKER, (Action<string>)JokerCardFromServer)
        .On(EventsConstants.ANDAR_BAHAR_RESULT, (Action<string>)ResultFromSever)
        .On(EventsConstants.ANDAR_BAHAR_HISTORY, (Action<string>)GameHistory)
        .On(EventsConstants.ANDAR_BAHAR_BET_ACCEPTED, BetAcceptedFromServer)).Bind();

    protected override void OnDisable() => bindings?.Unbind();

    protected override void Update()
    {
        if (!joined)
        {
            // the first frame: the scene's settings are in place by now
            joined = true;
            SendServerMsg.SendMsg(JoinRequest());
            ABBetManager.SetText(userNameText, RouletteSession.UserName);
            ABBetManager.SetText(versionText, Globe.Version);
        }

        // Until the server has sent a time there is nothing to count, and neither the countdown
        // text nor the coin flag is touched.
        if (!isTimerRunning)
        {
            return;
        }

        // Advance moves the clock and Check fires the marks and restarts it. Reading Rounded
        // between them shows this frame's time, not the restart value of 60.
        Clock.Advance(Time.DeltaTime);
        var r = Clock.Rounded;
        // At 39 the text shows "39" and added coins are credited; at 40 it shows "0" and they are
        // held back.
        if (r < 40)
        {
            // a clock the server started below 0 shows 0, never a negative count
            ABBetManager.SetText(countdownText, ABBetManager.Int(Math.Max(r, 0)));
            isUserCion = true;
        }
        else
        {
            ABBetManager.SetText(countdownText, "0");
            isUserCion = false;
        }

        // The controller is passed as the state argument so the static lambda captures nothing and
        // no closure is allocated each frame. On a restart, dialogs left open from the last round
        // are closed.
        if (Clock.Check(this, static (g, m) => g.OnMark((Mark)m)) == CountdownStep.Restarted)
        {
            foreach (var d in (GameObject?[])[logoutDialog, infoDialog, lobbyDialog, limitReachedDialog, lowBalanceDialog])
            {
                d?.SetActive(false);
            }
        }
    }

    private void OnMark(Mark mark)
    {
        switch (mark)
        {
            case Mark.Send:
                // ABBetManager answers by sending the stakes as they stand. The board was covered
                // at the earlier mark of 10, so clicks have stopped by now.
                EventDispatcher.Instance.Dispatch(EventsConstants.ABT_BET_EVENT);
                bonusPanel?.SetActive(false);
                break;
            case Mark.NoMoreBets:
                ShowBanner(noMoreBetsBanner);
                // Stays covered until a joker message, or a current time from 11 to 40, uncovers
                // it.
                OveAllBlock?.SetActive(true);
                break;
            case Mark.LastCall:
                ShowBanner(lastCallBanner);
                break;
        }
    }

    // ---- the round's reset and the card throws ----

    /// <summary>Cards back at the shoe, rows emptied, stakes zeroed.</summary>
    public void ResetGames()
    {
        // Needed besides Rest, which kills the tweens of a card's transform: the flip tween is
        // created without a transform and is reached through its field.
        StopThrow();
        for (var k = 0; k < CardObjects; k++)
        {
            if (CardObject(k) is { } card)
            {
                Rest(card);
            }
        }

        HitButtons?.SetActive(true);
        ClearRows();
        // ABBetManager zeroes the stakes on this event without adding them back to the balance.
        EventDispatcher.Instance.Dispatch(EventsConstants.ABT_RESET_BET_EVENT);
    }

    /// <summary>Throws card <see cref="TotalCardCount"/>: odd to Andar, even to Bahar, so Bahar gets the first card.</summary>
    public void CardThrow()
    {
        if (resultDetails is not { } r)
        {
            return;
        }

        // Parity gives the side. With three Bahar cards and one Andar card, 0 goes to Bahar, 1 to
        // Andar and 2 to Bahar; 3 would be Andar's, but that list is used up, so Bahar takes it.
        var k = TotalCardCount;
        var andar = k % 2 == 1;

        // a result whose sides do not alternate: the side that still has cards takes the next one
        if (andar && andarCount >= r.dealer_cards.Count)
        {
            andar = false;
        }
        else if (!andar && baharCount >= r.player_cards.Count)
        {
            andar = true;
        }

        // True after the swap above when both lists are used up.
        if ((andar ? andarCount >= r.dealer_cards.Count : baharCount >= r.player_cards.Count))
        {
            Log.Warning("ABCardThrow: no card left to throw");
            return;
        }

        cardThrowSound?.Play();
        var name = andar ? r.dealer_cards[andarCount] : r.player_cards[baharCount];
        // Counts 0 to 12 aim at their own slot; the fourteenth card (count 13) and later ones aim
        // at slot 13.
        var target = Slot(andar, Math.Min(andar ? andarCount : baharCount, RowSlots));
        if (CardObject(k) is not { } card || target is null)
        {
            // no object to fly: the card lands at once
            Land(andar);
            return;
        }

        var view = card.GetComponent<CardView>();
        // A card that cannot be parsed still flies, but stays face down the whole way.
        var known = ABCard.TryParse(name, out var face);
        if (view is not null && known)
        {
            view.Show(face.RankText, face.Suit);
        }

        view?.FaceUp = false;
        // Without a spawn point the card starts from where it lies.
        card.Transform.Position = (andar ? andarSpawnPosition : baharSpawnPosition)?.Position ?? card.Transform.Position;
        card.Transform.LocalRotation = andar ? -24 : 24;
        card.Transform.SetAsLastSibling();
        var end = target.Transform.Position;
        // Taken once, because the flip rewrites the card's scale every frame and must multiply
        // from a fixed width.
        var scale = target.Transform.LocalScale;
        card.Transform.LocalScale = scale;
        card.Transform.LocalRotateTo(0, throwDuration).SetEase(Ease.OutCubic);
        // This callback keeps the chain going: without it Land is not called, no further card
        // flies and the winnings are not shown.
        throwMove = card.Transform.MoveTo(end, throwDuration).SetEase(Ease.OutCubic).OnComplete(() => Land(andar));

        // the card turns over on its way: edge-on at half way, face up after it
        throwFlip = Tweens.To(() => 0f, p =>
        {
            // The cosine's absolute value is 1 at p = 0, 0 at 0.5 and 1 again at 1, so the width
            // shrinks to nothing and returns. The face changes at 0.5, when the card has no width.
            card.Transform.LocalScale = new Vector3(scale.X * MathF.Abs(MathF.Cos(p * MathF.PI)), scale.Y, 1f);
            view?.FaceUp = known && p >= 0.5f;
        }, 1f, throwDuration).SetEase(Ease.Linear);
    }

    private void Land(bool andar)
    {
        // Cleared before anything else, because Land may call CardThrow, which stores the next
        // tween in the same field.
        throwMove = null;
        // The flip has the same duration as the move but is a separate tween; one more step would
        // overwrite the scale that Rest sets.
        throwFlip?.Kill();
        throwFlip = null;
        if (resultDetails is not { } r)
        {
            return;
        }

        // Kept before the increment, since it names the object that has just flown.
        var k = TotalCardCount;
        TotalCardCount += 1;
        var count = andar ? andarCount : baharCount;
        var list = andar ? r.dealer_cards : r.player_cards;
        // Null for an unreadable card. It still takes a slot and is counted, so the counts stay in
        // step with the lists and the chain reaches its end.
        ABCard? face = count < list.Count && ABCard.TryParse(list[count], out var c) ? c : null;
        if (face is null)
        {
            Log.Warning("ABCardThrow: card not shown: " + (count < list.Count ? list[count] : "(none)"));
        }

        if (CardObject(k) is { } card)
        {
            // The flying object goes back to the shoe; from here the slot's own view shows the
            // card.
            Rest(card);
        }

        var faces = andar ? andarFaces : baharFaces;
        if (count < RowSlots)
        {
            faces[count] = face;
            ShowSlot(andar, count);
        }
        else
        {
            // The new face enters at index 13 and the row moves one to the left: the old slot 1
            // goes to slot 0, the new card to slot 12, and the oldest face drops out.
            faces[RowSlots] = face;
            for (var i = 0; i < RowSlots; i++)
            {
                faces[i] = faces[i + 1];
                ShowSlot(andar, i);
            }
        }

        if (andar)
        {
            andarCount++;
        }
        else
        {
            baharCount++;
        }

        // The next card starts when this one has landed, so one card flies at a time. Cards
        // without an object land inside this call, which then recurses once per card.
        if (TotalCardCount < CardsInResult(r))
        {
            CardThrow();
        }
        else if (TotalCardCount == CardsInResult(r))
        {
            Finish();
        }
    }

    private void Finish()
    {
        SendServerMsg.SendMsg(HistoryRequest());
        // The result is written back to JSON because the handler takes text. It is not null here:
        // one caller has just set it and the other has checked it.
        EventDispatcher.Instance.Dispatch(EventsConstants.ABT_WINNING_UPDATE_EVENT, JsonRecord.ToJson(resultDetails!));
    }

    private static int CardsInResult(ABTimerResult r) => r.player_cards.Count + r.dealer_cards.Count;

    private void ShowSlot(bool andar, int i)
    {
        if (Slot(andar, i) is not { } slot)
        {
            return;
        }

        var face = (andar ? andarFaces : baharFaces)[i];
        if (face is { } f)
        {
            slot.Show(f.RankText, f.Suit);
        }

        // A slot with no readable face is still shown, back side up, so the row has no gap.
        slot.FaceUp = face is not null;
        slot.GameObject.SetActive(true);
    }

    /// <summary>
    /// Hides the thirteen visible slots but clears all fourteen faces, overflow included.
    /// TotalCardCount is left alone; a new result sets it to 0.
    /// </summary>
    private void ClearRows()
    {
        for (var i = 0; i < RowSlots; i++)
        {
            Slot(true, i)?.GameObject.SetActive(false);
            Slot(false, i)?.GameObject.SetActive(false);
        }

        Array.Clear(andarFaces);
        Array.Clear(baharFaces);
        andarCount = 0;
        baharCount = 0;
    }

    /// <summary>
    /// Leaves the card object where it was in flight; ResetGames puts the objects back with Rest.
    /// </summary>
    private void StopThrow()
    {
        throwMove?.Kill();
        throwFlip?.Kill();
        throwMove = null;
        throwFlip = null;
    }

    private CardView? Slot(bool andar, int i)
    {
        var row = andar ? Andarcards : Baharcards;
        // The cast turns a negative index into a very large number, so one comparison covers both
        // ends. Rows filled in the scene may be shorter than expected; the callers treat null as
        // no slot.
        return (uint)i < (uint)row.Length ? row[i] : null;
    }

    /// <summary>
    /// Looked up by name on each call; null when the holder or the numbered child is missing.
    /// </summary>
    private GameObject? CardObject(int k) => cardHolder?.Find(k.ToString(CultureInfo.InvariantCulture))?.GameObject;

    private static void Rest(GameObject card)
    {
        // Killed first, or a move or rotation still running would overwrite the rest position in
        // the next frame. The rotation tween has no field of its own, so this is where it is
        // stopped.
        Tweens.Kill(card.Transform);
        card.Transform.LocalPosition = Vector3.Zero;
        card.Transform.LocalRotation = 0;
        card.Transform.LocalScale = Vector3.One;
        if (card.GetComponent<CardView>() is { } v)
        {
            v.FaceUp = false;
        }
    }

    private void ShowJoker(string? name)
    {
        if (JokerCard is null)
        {
            return;
        }

        if (ABCard.TryParse(name, out var joker))
        {
            JokerCard.Show(joker.RankText, joker.Suit);
            JokerCard.FaceUp = true;
        }
        else
        {
            // The card shown before stays in place when the new name cannot be parsed.
            Log.Warning("ABCardThrow: joker not shown: " + name);
        }
    }

    /// <summary>
    /// Keeps at most one of the five banners visible. The requested one is left out of the hiding
    /// loop so it is not switched off and on again; passing null hides them all.
    /// </summary>
    private void ShowBanner(GameObject? banner)
    {
        foreach (var b in (GameObject?[])[placeYourChipsBanner, noMoreBetsBanner, lastCallBanner, betAcceptedBanner, pleaseWaitBanner])
        {
            if (b is not null && b != banner)
            {
                b.SetActive(false);
            }
        }

        banner?.SetActive(true);
    }
}
