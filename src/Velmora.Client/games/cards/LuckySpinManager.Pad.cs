/*
 * Takes stakes on twelve cards and seven outer bets, moves coins between the balance and the pad,
 * and turns the pad into one request per round. BetNumberData and AllBetData handle presses; the
 * chip value and the remove flag decide how much a press moves and in which direction. DoubleUp,
 * ReplayBet and clearbet act on the whole pad. SendBetServer spreads outer stakes over their cards
 * and keeps a copy for ReplayBet. Stakes live in DubUserBet and outer, with Playamount as their
 * sum, and totalAmount falls by whatever Playamount gains.
 */
namespace Velmora.Client.Games.Cards;

/// <summary>The Fennic bet pad: twelve card cells (rank × 4 + suit), seven outer bets, chips, limits, double, replay, clear and the round's bet request.</summary>
public sealed partial class LuckySpinManager
{
    public const int CardCount = 12;
    /// <summary>
    /// The position of a name is the key k shared by outer, replayOuter, CellsOf and the
    /// AllbetNumber widgets. SendBetServer also relies on 0 to 3 being suits and 4 to 6 being
    /// ranks, so reordering the names alone would book stakes on the wrong bet.
    /// </summary>
    public static readonly string[] OuterNames = ["Heart", "Spade", "Diamond", "Club", "Jack", "Queen", "King"];
    /// <summary>
    /// Runs parallel to CoinBG: the index of a value here is the index of the highlight that
    /// SetCoinValue lights.
    /// </summary>
    public static readonly int[] ChipValues = [5, 10, 50, 100, 500];

    /// <summary>
    /// Whole coins put directly on each card. Outer stakes are kept apart in outer and join the
    /// cards only in UserBet, when the request is built.
    /// </summary>
    public int[] DubUserBet = new int[CardCount];
    private readonly int[] outer = new int[7];
    private readonly int[] replayOuter = new int[7];

    public int AllHearts { get => outer[0]; set => outer[0] = value; }
    public int AllSpades { get => outer[1]; set => outer[1] = value; }
    public int AllDiamonds { get => outer[2]; set => outer[2] = value; }
    public int AllClubs { get => outer[3]; set => outer[3] = value; }
    public int AllJacks { get => outer[4]; set => outer[4] = value; }
    public int AllQueens { get => outer[5]; set => outer[5] = value; }
    public int AllKings { get => outer[6]; set => outer[6] = value; }

    /// <summary>
    /// Suit lists step by four and rank lists are runs of four, so a cell belongs to one of each.
    /// Cell 6 is 1 × 4 + 2 and sits in both AllDaimondIndex and AllQueenIndex.
    /// </summary>
    public int[] AllHeartIndex = [0, 4, 8];
    public int[] AllSpadeIndex = [1, 5, 9];
    public int[] AllDaimondIndex = [2, 6, 10];
    public int[] AllClubsIndex = [3, 7, 11];
    public int[] AllJacksIndex = [0, 1, 2, 3];
    public int[] AllQueenIndex = [4, 5, 6, 7];
    public int[] AllKingIndex = [8, 9, 10, 11];

    /// <summary>
    /// The amount the next press adds or takes off. ReplayBet briefly stores whole stakes here, so
    /// it is not limited to ChipValues.
    /// </summary>
    public int CurrentCoinValue = 5;
    public int OldcurrentCoinValue;
    public int InnerMinimumBet, InnerMaximumBet, OuterMinimumBet, OuterMaximumBet;
    public bool isRemoveButtonClicked;
    /// <summary>
    /// Must stay equal to the sum of DubUserBet and outer, because refunds, doubling and the
    /// empty-pad test in SendBetServer use it instead of adding up the stakes again.
    /// </summary>
    public int Playamount;
    /// <summary>
    /// Per-card amounts for the server, with fractions from split outer bets; filled in
    /// SendBetServer and zeroed by GameReset.
    /// </summary>
    public double[] UserBet = new double[CardCount];
    public int[] ReplayUserBet = new int[CardCount];

    public int ReplayAllHearts { get => replayOuter[0]; set => replayOuter[0] = value; }
    public int ReplayAllSpades { get => replayOuter[1]; set => replayOuter[1] = value; }
    public int ReplayAllDiamonds { get => replayOuter[2]; set => replayOuter[2] = value; }
    public int ReplayAllClubs { get => replayOuter[3]; set => replayOuter[3] = value; }
    public int ReplayAllJacks { get => replayOuter[4]; set => replayOuter[4] = value; }
    public int ReplayAllQueens { get => replayOuter[5]; set => replayOuter[5] = value; }
    public int ReplayAllKings { get => replayOuter[6]; set => replayOuter[6] = value; }

    public Image[] PlayButtons = [];
    public Sprite? NormalPlayText, BluePlay, BluePlayText, GreenPlay;
    public Image[] betNumberButtonImage = [];
    public Text[] betNumberText = [];
    public Image[] AllbetNumberButtonImage = [];
    public Text[] AllbetNumberText = [];
    public GameObject[] CoinBG = [];
    public Sprite[] coinSprites = [];
    public Sprite? emptySprite;
    public GameObject? MinBetPanel, StakeLimitPanel, LowBalancePanel;
    public Text? MinBetText;

    /// <summary>
    /// Indexes outside 0 to 5 fall through to the kings, so callers must keep k within 0 to 6.
    /// </summary>
    private int[] CellsOf(int outerIndex) => outerIndex switch
    {
        0 => AllHeartIndex,
        1 => AllSpadeIndex,
        2 => AllDaimondIndex,
        3 => AllClubsIndex,
        4 => AllJacksIndex,
        5 => AllQueenIndex,
        _ => AllKingIndex,
    };

    /// <summary>True while the pad is blocked (waiting for a round, or betting closed): nothing takes a bet.</summary>
    public bool PadBlocked { get; private set; }

    /// <summary>Blocks or opens the pad: the cover over the cards and chips, and the pad's own refusal.</summary>
    public void BlockPad(bool blocked)
    {
        // The press handlers test this flag themselves, so bets are refused even when no
        // OverallBlock is bound and SetActive has nothing to show.
        PadBlocked = blocked;
        SetActive(OverallBlock, blocked);
    }

    public void SetCoinValue(int value)
    {
        chipClickSound?.Play();
        isRemoveButtonClicked = false;
        // A value that is not in ChipValues gives -1: no highlight is lit, yet the value still
        // becomes the current chip.
        var lit = Array.IndexOf(ChipValues, value);
        for (var i = 0; i < CoinBG.Length; i++)
        {
            CoinBG[i].SetActive(i == lit);
        }

        CurrentCoinValue = value;
        Log.Info("Value : " + value.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Only switches mode; no stake moves until a cell or outer bet is pressed. CurrentCoinValue is
    /// kept and becomes the amount taken off, and choosing a chip returns to adding.
    /// </summary>
    public void RemoveBet()
    {
        clickSound?.Play();
        foreach (var bg in CoinBG)
        {
            bg.SetActive(false);
        }

        isRemoveButtonClicked = true;
    }

    /// <summary>
    /// Works on a local copy of the cell's stake and writes it back at the end, so the early
    /// returns leave stake, Playamount and balance untouched.
    /// </summary>
    public void BetNumberData(int cell)
    {
        if (PadBlocked)
        {
            return;
        }

        clickSound?.Play();
        if (cell is < 0 or >= CardCount)
        {
            return;
        }

        var c = CurrentCoinValue;
        var s = DubUserBet[cell];
        if (totalAmount < c)
        {
            SetActive(LowBalancePanel, true);
            return;
        }

        if (!isRemoveButtonClicked)
        {
            // Refused only if both the chip and the present stake are under the minimum. With a
            // minimum of 10, a 5 on an empty cell is refused, but a 5 on top of 10 is taken and
            // makes 15.
            if (c < InnerMinimumBet && s < InnerMinimumBet)
            {
                ShowMinimum(InnerMinimumBet);
                return;
            }

            // The maximum itself is allowed: with a limit of 500, 400 + 100 passes and 450 + 100
            // opens the panel.
            if (s + c > InnerMaximumBet)
            {
                SetActive(StakeLimitPanel, true);
                return;
            }

            SetCellSprite(cell, BluePlay);
            s += c;
            Playamount += c;
            totalAmount -= c;
        }
        else
        {
            if (s == 0)
            {
                return;
            }

            // A chip at least as large as the stake clears the cell and returns only what was
            // there: chip 50 on a stake of 30 gives back 30.
            if (c >= s)
            {
                Playamount -= s;
                totalAmount += s;
                s = 0;
                SetCellSprite(cell, NormalPlayText);
            }
            else if (s - c < InnerMinimumBet)
            {
                // a removal that would leave the cell under its minimum is refused
            }
            else
            {
                // Reached only if the rest still meets the minimum: with a minimum of 10, taking
                // 50 from 60 leaves 10 and is allowed.
                s -= c;
                Playamount -= c;
                totalAmount += c;
            }
        }

        // A refused removal also arrives here, with s unchanged, so this rewrites and redraws the
        // same stake.
        DubUserBet[cell] = s;
        ShowStake(Get(betNumberText, cell), Get(betNumberButtonImage, cell), s);
    }

    /// <summary>
    /// The press is matched to OuterNames by exact, case-sensitive text; an unknown name is
    /// ignored. The stake is held once in outer[k], not on the covered cards, which only change
    /// their picture.
    /// </summary>
    public void AllBetData(string name)
    {
        if (PadBlocked)
        {
            return;
        }

        clickSound?.Play();
        var k = Array.IndexOf(OuterNames, name);
        if (k < 0)
        {
            return;
        }

        var c = CurrentCoinValue;
        var b = outer[k];
        if (totalAmount < c)
        {
            SetActive(LowBalancePanel, true);
            return;
        }

        if (!isRemoveButtonClicked)
        {
            if (c < OuterMinimumBet && b < OuterMinimumBet)
            {
                ShowMinimum(OuterMinimumBet);
                return;
            }

            if (b + c > OuterMaximumBet)
            {
                SetActive(StakeLimitPanel, true);
                return;
            }

            foreach (var cell in CellsOf(k))
            {
                var img = Get(PlayButtons, cell);
                if (k == 0)
                {
                    Log.Info("Sprite Name : " + (img?.Sprite?.Name ?? string.Empty));
                }

                // A card already showing the sprite named Blue_Empty keeps it; the other covered
                // cards switch to BluePlayText.
                if (img is not null && img.Sprite?.Name != "Blue_Empty")
                {
                    img.Sprite = BluePlayText;
                }
            }

            b += c;
            Playamount += c;
            totalAmount -= c;
        }
        else
        {
            if (b == 0)
            {
                return;
            }

            if (c >= b)
            {
                totalAmount += b;
                Playamount -= b;
                b = 0;
                foreach (var cell in CellsOf(k))
                {
                    SetCellSprite(cell, NormalPlayText);
                }
            }
            else if (b - c < OuterMinimumBet)
            {
                return;
            }
            else
            {
                b -= c;
                Playamount -= c;
                totalAmount += c;
            }
        }

        outer[k] = b;
        ShowStake(Get(AllbetNumberText, k), Get(AllbetNumberButtonImage, k), b);
    }

    /// <summary>
    /// Doubling costs the present total once more: a balance of 100 with 40 staked becomes 60 with
    /// 80 staked.
    /// </summary>
    public void DoubleUp()
    {
        if (PadBlocked)
        {
            return;
        }

        clickSound?.Play();
        if (totalAmount < Playamount)
        {
            SetActive(LowBalancePanel, true);
            return;
        }

        // The check above let this through, so a zero balance here means there is no stake to
        // double.
        if (totalAmount == 0)
        {
            return;
        }

        // All stakes are tested before any is changed, so doubling is all or nothing. With a limit
        // of 500, one cell at 300 would reach 600 and stops the whole action.
        if (DubUserBet.Any(s => s * 2 > InnerMaximumBet) || outer.Any(b => b * 2 > OuterMaximumBet))
        {
            SetActive(StakeLimitPanel, true);
            Log.Info("Limit Reached.");
            return;
        }

        for (var i = 0; i < CardCount; i++)
        {
            if (DubUserBet[i] != 0)
            {
                DubUserBet[i] *= 2;
                ShowStake(Get(betNumberText, i), Get(betNumberButtonImage, i), DubUserBet[i]);
            }
        }

        for (var k = 0; k < outer.Length; k++)
        {
            if (outer[k] != 0)
            {
                outer[k] *= 2;
                ShowStake(Get(AllbetNumberText, k), Get(AllbetNumberButtonImage, k), outer[k]);
            }
        }

        // The balance must drop by the old total before Playamount is doubled; in the other order
        // it would be charged twice over.
        totalAmount -= Playamount;
        Playamount *= 2;
    }

    /// <summary>
    /// Rebuilds the last sent pad by pressing each bet again with its whole stake as one chip. The
    /// balance and limit checks therefore run anew, and a stake they refuse is left out while the
    /// rest go on.
    /// </summary>
    public void ReplayBet()
    {
        if (PadBlocked)
        {
            return;
        }

        clickSound?.Play();
        if (Playamount > 0)
        {
            // The current stakes are paid back first, because GameReset drops them without a
            // refund.
            totalAmount += Playamount;
            Playamount = 0;
        }

        GameReset();
        // The handlers would take coins off instead of placing them if remove mode were still on.
        isRemoveButtonClicked = false;
        OldcurrentCoinValue = CurrentCoinValue;
        for (var i = 0; i < CardCount; i++)
        {
            if (ReplayUserBet[i] > 0)
            {
                CurrentCoinValue = ReplayUserBet[i];
                BetNumberData(i);
            }
        }

        for (var k = 0; k < replayOuter.Length; k++)
        {
            if (replayOuter[k] > 0)
            {
                CurrentCoinValue = replayOuter[k];
                AllBetData(OuterNames[k]);
            }
        }

        // Gives the player back the chip chosen before the loops used this field for whole stakes.
        CurrentCoinValue = OldcurrentCoinValue;
    }

#pragma warning disable IDE1006 // bound by name in the scene
    public void clearbet()
#pragma warning restore IDE1006
    {
        if (PadBlocked)
        {
            return;
        }

        clickSound?.Play();
        if (Playamount == 0)
        {
            return;
        }

        // Must come before GameReset, which sets Playamount to zero.
        totalAmount += Playamount;
        GameReset();
    }

    /// <summary>
    /// Empties the stakes and their display but refunds nothing: callers that owe coins add them to
    /// totalAmount first. The replay arrays are left alone so that ReplayBet still works
    /// afterwards.
    /// </summary>
    public void GameReset()
    {
        for (var i = 0; i < CardCount; i++)
        {
            SetCellSprite(i, NormalPlayText);
            ShowStake(Get(betNumberText, i), Get(betNumberButtonImage, i), 0);
        }

        Array.Clear(DubUserBet);
        Array.Clear(UserBet);
        Playamount = 0;
        Array.Clear(outer);
        for (var k = 0; k < outer.Length; k++)
        {
            ShowStake(Get(AllbetNumberText, k), Get(AllbetNumberButtonImage, k), 0);
        }
    }

    /// <summary>The round's bet request; sent once at the 8-second mark, also with an empty pad.</summary>
    public void SendBetServer()
    {
        var r = Net.Rooms.RoomSession.Request("FENNIC_TIMER_BET");
        string userBets, cells, suits, ranks;
        double total;
        if (Playamount != 0)
        {
            for (var i = 0; i < CardCount; i++)
            {
                // Adds instead of assigning, so it depends on GameReset having zeroed UserBet
                // since the previous round.
                UserBet[i] += DubUserBet[i];
            }

            for (var k = 0; k < 4; k++)
            {
                // A suit covers three cards. A stake of 10 gives 3.33 to each, so the total summed
                // below is 9.99, while Playamount remains 10.
                var share = Math.Round(outer[k] / 3.0, 2, MidpointRounding.ToEven);
                foreach (var cell in CellsOf(k))
                {
                    UserBet[cell] += share;
                }
            }

            for (var k = 4; k < 7; k++)
            {
                // A rank covers four cards, and a quarter of a whole number fits two decimals: 5
                // gives 1.25 each, with nothing lost.
                var share = Math.Round(outer[k] * 0.25, 2, MidpointRounding.ToEven);
                foreach (var cell in CellsOf(k))
                {
                    UserBet[cell] += share;
                }
            }

            // sums of two-decimal shares stay two-decimal (no 5.8299999 on the wire)
            for (var i = 0; i < CardCount; i++)
            {
                UserBet[i] = Math.Round(UserBet[i], 2);
                Log.Info("UserBet ServerPlayAmount : " + G(UserBet[i]));
            }

            userBets = string.Join(", ", UserBet.Select(G));
            cells = string.Join(", ", DubUserBet.Select(v => G(v)));
            suits = string.Join(", ", outer.Take(4).Select(v => G(v)));
            ranks = string.Join(", ", outer.Skip(4).Select(v => G(v)));
            total = Math.Round(UserBet.Sum(), 2);
            Log.Info("Reslt : " + userBets);
            Log.Info("ServerPlayAmount : " + G(total));
            GameCount++;
            // Copied at sending time, so the bets outlive GameReset. A round with an empty pad
            // skips this and keeps the earlier copy.
            Array.Copy(DubUserBet, ReplayUserBet, CardCount);
            Array.Copy(outer, replayOuter, outer.Length);
        }
        else
        {
            total = 0;
            userBets = cells = "0,0,0,0,0,0,0,0,0,0,0,0";
            suits = "0,0,0,0";
            ranks = "0,0,0";
        }

        // Whole totals go out without decimals and others with two: 30 is sent as "30" and 12.5 as
        // "12.50".
        r.PutUtfString("total_bet", total % 1 != 0 ? F2(total) : G(total))
            .PutUtfString("bet_status", "Bets")
            .PutUtfString("user_bet_array", userBets)
            .PutUtfString("inner_bet_array", cells)
            .PutUtfString("face_card", suits)
            .PutUtfString("flower_card", ranks);
        session.Send(r);
    }

    /// <summary>The chip-stack picture for an amount; null keeps the current one (1 to 4 and negatives).</summary>
    public Sprite? StackSprite(int amount)
    {
        // A slot beyond the bound sprites yields null, which ShowStake treats as "leave the
        // picture alone".
        Sprite? At(int i) => i < coinSprites.Length ? coinSprites[i] : null;
        return amount switch
        {
            0 => emptySprite,
            5 => At(0),
            >= 6 and <= 9 => At(1),
            >= 10 and <= 49 => At(2),
            >= 50 and <= 99 => At(3),
            >= 100 and <= 499 => At(4),
            >= 500 and <= 999 => At(5),
            >= 1000 and <= 2999 => At(0),
            >= 3000 => At(6),
            _ => null,
        };
    }

    /// <summary>
    /// Text and picture are handled separately. Zero blanks the text and disables the picture, but
    /// the image is touched only when StackSprite finds a sprite.
    /// </summary>
    private void ShowStake(Text? text, Image? stack, int amount)
    {
        if (text is not null)
        {
            text.Content = amount == 0 ? string.Empty : G(amount);
        }

        if (stack is not null && StackSprite(amount) is { } s)
        {
            stack.Sprite = s;
            stack.Enabled = amount != 0;
        }
    }

    private void ShowMinimum(int minimum)
    {
        if (MinBetText is not null)
        {
            MinBetText.Content = "Minimum Bet is " + G(minimum);
        }

        SetActive(MinBetPanel, true);
    }

    /// <summary>
    /// A null sprite or an unbound cell changes nothing, so a missing scene sprite does not blank
    /// the card.
    /// </summary>
    private void SetCellSprite(int cell, Sprite? sprite)
    {
        if (Get(PlayButtons, cell) is { } img && sprite is not null)
        {
            img.Sprite = sprite;
        }
    }

    /// <summary>
    /// Returns null outside the array, so a scene with fewer widgets than bets skips the drawing
    /// while the stakes still count.
    /// </summary>
    private static T? Get<T>(T[] items, int i) where T : class => i >= 0 && i < items.Length ? items[i] : null;
}
