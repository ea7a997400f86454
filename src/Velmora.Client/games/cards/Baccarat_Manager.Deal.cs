/*
 * Turns a server result into a timed baccarat hand and shows its outcome. HandleServerResult takes
 * the balance, sets the card faces, then schedules draws, flips and the result side by side, each
 * with its own delay. A draw runs from DrawCard through Throw to Arrive, whose follow-up can start
 * the next card. The card lists filled by MapCards are shared by these steps, so it has to run
 * before a result is dealt. ResetAll hides the cards and clears the table for the next hand.
 */
namespace Velmora.Client.Games.Cards;

// scene references named as the scene knows them

/// <summary>
/// The dealing side of the table: the server's replies, the hand played on its fixed timeline (dealer
/// draw, cards flying from the shoe, flips, points), winner marks, the result popup and the new-hand reset.
/// </summary>
public sealed partial class Baccarat_Manager
{
    public RectTransform? bankerCardStart;
    public RectTransform? playerCardStart;
    public List<GameObject> bankerCardsList = [];
    public List<GameObject> playerCardsList = [];
    /// <summary>
    /// The left card flies for the banker and the right one for the player; each is reused for all
    /// of its side's throws.
    /// </summary>
    public RectTransform? transitCardLeft;
    public RectTransform? transitCardRight;
    public float transitStartScale = 0.5f;
    public Text? bankerPoints;
    public Text? playerPoints;
    public GameObject? bankerWinRing;
    public GameObject? playerWinRing;
    public GameObject? winStampBanker;
    public GameObject? winStampPlayer;
    public GameObject? winStampTie;
    public GameObject? dealerIdle;
    public BaccaratAnimationHandler? dealerBanker;
    public BaccaratAnimationHandler? dealerPlayer;
    /// <summary>
    /// Seconds waited after each flip, including the last one before the points appear.
    /// </summary>
    public float cardOpenDelay = 0.6f;

    public GameObject? resultPopup;
    public Text? winnerText;
    public Text? winningAmountText;
    public Text? refundAmountText;
    public GameObject? bonusPanel;
    public Text? bonusAmountText;
    public AudioSource? cardThrowSound;
    public AudioSource? cardFlipSound;
    public AudioSource? winSound;
    public Text? sessionHandsText;

    /// <summary>
    /// List position is the slot number: 0 and 1 are the opening cards, 2 is the third card.
    /// </summary>
    private readonly List<BaccaratCard> bankerCards = [];
    private readonly List<BaccaratCard> playerCards = [];
    private readonly List<string> sessionHands = [];

    /// <summary>A hand's timeline is playing (from the result until its popup).</summary>
    public bool IsDealing { get; private set; }

    public IReadOnlyList<BaccaratCard> BankerCards => bankerCards;

    public IReadOnlyList<BaccaratCard> PlayerCards => playerCards;

    /// <summary>
    /// Passes the history on to listeners first, then tries the bet limits. A reply without usable
    /// limits keeps the current ones, and the shown range is refreshed either way.
    /// </summary>
    public void HandleHistoryFromServer(string json)
    {
        Log.Info("Baccarat History: " + json);
        var reply = BaccaratResponse.Read<BaccaratHistoryResponse>(json);
        Log.Info(reply.ToJson());
        EventDispatcher.Instance.Dispatch(BaccaratEventsConstants.REFRESH_BACCARAT_HISTORY, reply.history);

        if (Bets.TakeLimits(reply))
        {
            // a chip the new minimum refuses on an empty table gives way to the smallest it allows
            if (Bets.ChipBelowMinimum)
            {
                SelectSmallestAllowedChip();
            }
        }
        else
        {
            Log.Warning("Baccarat History: no usable limits; keeping " + minBetValue + " to " + maxBetValue);
        }

        SetMinMaxValue();
    }

    /// <summary>
    /// The balance is taken before the check for a waiting hand, so a repeated result still updates
    /// the money but deals nothing.
    /// </summary>
    public void HandleServerResult(string json)
    {
        Log.Info("Baccarat Result: " + json);
        var result = BaccaratResponse.Read<BaccaratResultResponse>(json);
        Log.Info(result.ToJson());
        if (DataHandler.Instance is { } data)
        {
            data.SetUserBalance(result.total_money);
        }

        if (!Bets.TakeResult())
        {
            // one result per bet: another one would start a second timeline over the first
            Log.Warning("Baccarat Result: no hand is waiting for a result; balance taken, nothing dealt");
            return;
        }

        IsDealing = true;
        SetText(handIdText, result.hand_id);
        // Faces and points are set while dealing has yet to start, because the flips and point
        // totals later read them from the slots.
        SetFaces(PartyType.Player, result.player_cards, playerCards);
        SetFaces(PartyType.Banker, result.banker_cards, bankerCards);
        // Both the reply's card counts and the slot counts go in; the hand then decides whether
        // third cards are drawn and when the result is due.
        var hand = BaccaratHand.Of(result.player_cards.Count, result.banker_cards.Count, playerCards.Count, bankerCards.Count);

        DealFirst();
        // Both calls aim at slot 0 of each side, so this one replays the opening pair instead of
        // adding a card.
        Invoke(DealFirst, BaccaratHand.FirstDealAgainAt);
        // The banker's draw is the follow-up of the player's, so it starts once the player's card
        // has landed, not at a time of its own.
        Invoke(() => DrawCard(PartyType.Player, 1, () => DrawCard(PartyType.Banker, 1, null)), BaccaratHand.SecondDealAt);
        // These delays count from now, not from the end of the step before. A longer cardOpenDelay
        // or flight time does not push later steps back, so the times in BaccaratHand must leave
        // room for them.
        StartCoroutine(OpenPlayerDealtCards(BaccaratHand.OpenPlayerAt));
        StartCoroutine(OpenBankerDealtCards(BaccaratHand.OpenBankerAt));
        if (hand.PlayerDraws)
        {
            Invoke(() => DrawCard(PartyType.Player, 2, null), BaccaratHand.PlayerThirdAt);
            // A second opening pass over the same side: it skips cards already open, turns the
            // third and rewrites the points.
            StartCoroutine(OpenPlayerDealtCards(BaccaratHand.PlayerThirdOpenAt));
        }

        if (hand.BankerDraws)
        {
            Invoke(() => DrawCard(PartyType.Banker, 2, null), hand.BankerThirdAt);
            StartCoroutine(OpenBankerDealtCards(hand.BankerThirdAt + BaccaratHand.ThirdOpenAfter));
        }

        StartCoroutine(SetResult(hand.ResultAt, result));
    }

    /// <summary>Deals one card: the dealer's draw clip, then the card flies from the shoe to its slot.</summary>
    public void DrawCard(PartyType side, int slot, Action? followUp)
    {
        dealerIdle?.SetActive(false);
        dealerBanker?.GameObject.SetActive(side == PartyType.Banker);
        dealerPlayer?.GameObject.SetActive(side == PartyType.Player);
        var shown = side == PartyType.Banker ? dealerBanker : dealerPlayer;
        var other = side == PartyType.Banker ? dealerPlayer : dealerBanker;
        // Drops the callback of the dealer just hidden, so a draw cut short by the change of side
        // cannot throw its card later.
        if (other is not null)
        {
            other.animationComplete = null;
        }

        if (shown is not null)
        {
            shown.animationComplete = () => Throw(side, slot, followUp);
        }
        else
        {
            // Without a dealer handler there is no clip to wait for, so the card is thrown at
            // once.
            Throw(side, slot, followUp);
        }
    }

    public IEnumerator OpenPlayerDealtCards(float delay) => OpenSide(playerCards, playerPoints, delay);

    public IEnumerator OpenBankerDealtCards(float delay) => OpenSide(bankerCards, bankerPoints, delay);

    /// <summary>The next-hand button of the result popup.</summary>
    public void PlayNextGame()
    {
        ResetAll();
        clickSound?.Play();
    }

    public void ResetAll()
    {
        foreach (var card in bankerCards.Concat(playerCards))
        {
            // the new hand's cards come face down, to be dealt and turned again
            card.EnableCardBack();
            // Opening and Points both skip inactive cards, so a hidden slot is neither turned nor
            // counted until it is dealt again.
            card.GameObject.SetActive(false);
        }

        transitCardLeft?.GameObject.SetActive(false);
        transitCardRight?.GameObject.SetActive(false);
        DealerIdle();
        SetText(bankerPoints, "");
        SetText(playerPoints, "");
        ClearBets();
        ClearHandID();
        ClearChipStack();
        CheckButtonEligibility();
        foreach (var mark in (GameObject?[])[bankerWinRing, playerWinRing, winStampBanker, winStampPlayer, winStampTie])
        {
            mark?.SetActive(false);
        }

        resultPopup?.SetActive(false);
        SetText(winnerText, "");
        SetText(winningAmountText, "");
        SetText(refundAmountText, "");
    }

    /// <summary>
    /// Rebuilds both slot lists from the scene lists. Each is cleared first, so calling it again
    /// adds no duplicates.
    /// </summary>
    public void MapCards()
    {
        Collect(bankerCardsList, bankerCards);
        Collect(playerCardsList, playerCards);
    }

    /// <summary>The sum of the open cards of a side, modulo 10.</summary>
    public static int Points(IEnumerable<BaccaratCard> cards) =>
        BaccaratHand.Points(cards.Where(c => c.isCardOpen && c.GameObject.ActiveSelf).Select(c => c.point));

    private void DealFirst() => DrawCard(PartyType.Player, 0, () => DrawCard(PartyType.Banker, 0, null));

    private static void SetFaces(PartyType side, List<string> names, List<BaccaratCard> slots)
    {
        if (names.Count > slots.Count)
        {
            Log.Warning("Baccarat Result: " + names.Count + " " + side + " cards for " + slots.Count + " slots; the rest are not shown");
        }

        var table = BaccaratCardData.Instance;
        for (var i = 0; i < names.Count && i < slots.Count; i++)
        {
            // Without the card table a card gets no sprite and counts 0 points. Slots beyond the
            // reply's cards are left as they were.
            slots[i].SetCard(table?.GetCardSprite(side, names[i]), table?.GetCardPoint(names[i]) ?? 0);
        }
    }

    private void Throw(PartyType side, int slot, Action? followUp)
    {
        var cards = side == PartyType.Banker ? bankerCards : playerCards;
        var transit = side == PartyType.Banker ? transitCardLeft : transitCardRight;
        var start = side == PartyType.Banker ? bankerCardStart : playerCardStart;
        if (slot >= cards.Count)
        {
            return;
        }

        var target = cards[slot];
        // With no flying card to animate, the target appears immediately and the follow-up still
        // runs, so the chain goes on.
        if (transit is null)
        {
            Arrive(target, null, followUp);
            return;
        }

        if (start is not null)
        {
            transit.Position = start.Position;
        }

        transit.LocalScale = new System.Numerics.Vector3(transitStartScale, transitStartScale, 1);
        transit.LocalRotation = 0;
        transit.GameObject.SetActive(true);
        cardThrowSound?.Play();
        // Stops an earlier flight of this same card, which would otherwise pull it towards the old
        // slot. SetTarget on the tweens below is what lets this call find them.
        Tweens.Kill(transit);
        transit.ScaleTo(target.Transform.LocalScale, 0.35f).SetEase(Ease.Linear).SetTarget(transit).SetLink(GameObject);

        // a third card turns on its way to lie across
        transit.RotateTo(target.Transform.Rotation, 0.35f).SetEase(Ease.Linear).SetTarget(transit).SetLink(GameObject);
        // The three tweens share one duration, and only the move reports completion, so a flight
        // lands once.
        transit.MoveTo(target.Transform.Position, 0.35f).SetEase(Ease.Linear).SetTarget(transit).SetLink(GameObject)
            .OnComplete(() => Arrive(target, transit, followUp));
    }

    private void Arrive(BaccaratCard target, RectTransform? transit, Action? followUp)
    {
        transit?.GameObject.SetActive(false);
        target.GameObject.SetActive(true);
        // Must come before the follow-up: that may start the next draw, which hides the idle
        // dealer, and idling afterwards would cancel it on screen.
        DealerIdle();
        followUp?.Invoke();
    }

    private void DealerIdle()
    {
        dealerIdle?.SetActive(true);
        dealerBanker?.GameObject.SetActive(false);
        dealerPlayer?.GameObject.SetActive(false);
    }

    /// <summary>
    /// Turns a side's dealt, closed cards one by one. With two cards and a 0.6 s cardOpenDelay,
    /// they flip at delay and delay + 0.6, and the points show at delay + 1.2.
    /// </summary>
    private IEnumerator OpenSide(List<BaccaratCard> cards, Text? pointsText, float delay)
    {
        yield return new WaitForSeconds(delay);
        foreach (var card in cards)
        {
            if (!card.isCardOpen && card.GameObject.ActiveSelf)
            {
                card.OpenCard();
                cardFlipSound?.Play();
                yield return new WaitForSeconds(cardOpenDelay);
            }
        }

        // Counts the cards open by now: 7 and 6 show 3, and after a third card of 5 the later pass
        // shows 8.
        SetText(pointsText, Points(cards).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Works in two stages: winner marks and history at the given delay, then the popup after a
    /// further PopupAfter. isGameRunning ends with the first stage, IsDealing with the second.
    /// </summary>
    private IEnumerator SetResult(float delay, BaccaratResultResponse response)
    {
        yield return new WaitForSeconds(delay);
        var winner = response.winner;
        // The winner is compared exactly with the three constants; any other text lights no ring
        // or stamp, though the popup still opens.
        bankerWinRing?.SetActive(winner == BANKER);
        playerWinRing?.SetActive(winner == PLAYER);
        winStampTie?.SetActive(winner == TIE);
        winStampBanker?.SetActive(winner == BANKER);
        winStampPlayer?.SetActive(winner == PLAYER);
        EventDispatcher.Instance.Dispatch(BaccaratEventsConstants.REFRESH_BACCARAT_HISTORY, response.history);
        isGameRunning = false;

        yield return new WaitForSeconds(BaccaratHand.PopupAfter);
        ClickDisablePatch?.SetActive(false);
        if (response.bonus_amount > 0)
        {
            SetText(bonusAmountText, response.bonus_amount.ToString(CultureInfo.InvariantCulture));
            bonusPanel?.SetActive(true);
        }

        SetText(winnerText, winner.ToUpperInvariant() + " WIN !!!");
        SetText(winningAmountText, string.Format(CultureInfo.InvariantCulture, "WINNING AMOUNT : {0}", Num(response.winning_money)));
        SetText(refundAmountText, response.refund_money > 0
            ? string.Format(CultureInfo.InvariantCulture, "REFUND AMOUNT : {0}", Num(response.refund_money))
            : "");
        resultPopup?.SetActive(true);
        if (response.winning_money > 0)
        {
            winSound?.Play();
        }

        RememberHand(response);
        IsDealing = false;
    }

    /// <summary>
    /// Keeps the latest ten hands, newest on top. One line is added per call, so removing one from
    /// the end is enough.
    /// </summary>
    private void RememberHand(BaccaratResultResponse r)
    {
        // The winner is padded to six characters to line up the columns, so a three-letter winner
        // gets three spaces. The player's points come before the banker's.
        sessionHands.Insert(0, string.Format(CultureInfo.InvariantCulture, "{0}   {1,-6}   {2} : {3}   WON {4}",
            r.hand_id, r.winner.ToUpperInvariant(), r.player_point, r.banker_point, Num(r.winning_money)));
        if (sessionHands.Count > 10)
        {
            sessionHands.RemoveAt(sessionHands.Count - 1);
        }

        SetText(sessionHandsText, string.Join("\n", sessionHands));
    }

    private static void Collect(List<GameObject> slots, List<BaccaratCard> into)
    {
        into.Clear();
        foreach (var slot in slots)
        {
            // An object without a BaccaratCard is left out and later cards move down: if the
            // second of three lacks one, the third becomes slot 1.
            if (slot.GetComponent<BaccaratCard>() is { } card)
            {
                into.Add(card);
            }
        }
    }
}
