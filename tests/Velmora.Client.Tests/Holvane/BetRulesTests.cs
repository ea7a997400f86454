/*
 * Drives HolvaneBets directly, with no scene or server. The main test is a seeded random walk: a
 * step picks a kind, chip, block and action, takes a snapshot, acts, compares the snapshot if the
 * action was refused, and then recounts the board against the expected funds. A second test checks
 * what a drawn number pays. A failure can be replayed, since the seed fixes the whole sequence.
 */
using System.Globalization;
using System.Text;
using Velmora.Client.Games.Draw;

namespace Velmora.Client.Tests.Holvane;

/// <summary>The bet rules driven without a scene: long runs of every board action against the money and limit invariants.</summary>
public class BetRulesTests
{
    private static readonly int[] Chips = [1, 2, 5, 10, 50, 100, 500];
    /// <summary>
    /// Ten single cells, a hundred doubles and a thousand triples; the cell ranges used below
    /// follow from these digit counts.
    /// </summary>
    private static readonly HolvaneKind[] Kinds = [HolvaneKind.Single, HolvaneKind.Double, HolvaneKind.Triple];

    /// <summary>
    /// The limits differ per kind and are tight enough to be hit from both sides: a chip of 5 is
    /// under the triple minimum of 10, and a second 500 on a triple makes 1000, over its 600.
    /// </summary>
    private static (int Min, int Max) TestLimits(HolvaneKind kind) => kind switch
    {
        HolvaneKind.Single => (5, 2000),
        HolvaneKind.Double => (2, 1000),
        _ => (10, 600),
    };

    // every action, in any order: no coin appears or vanishes, a refusal changes nothing, and every stake stays within its limits
    [Theory]
    [InlineData(1, 3_000.0)]
    [InlineData(2, 50_000.0)]
    [InlineData(3, 400.0)]
    [InlineData(4, 1_000_000.0)]
    public void EveryActionKeepsTheMoneyAndTheLimits(int seed, double balance)
    {
        var rng = new Random(seed);
        var bets = new HolvaneBets(TestLimits) { totalAmount = balance };
        var draws = 0;
        // A fresh seed for each draw keeps picks different from one another and yet the same on
        // every run with this seed.
        bets.randomFactory = () => new Random(seed * 1000 + draws++);
        var funds = balance; // balance plus the stake on the board, less what went to the server
        for (var step = 0; step < 1500; step++)
        {
            var kind = Kinds[rng.Next(3)];
            bets.currentCoinValue = Chips[rng.Next(Chips.Length)];
            bets.tripleBetIndex = rng.Next(10);
            // Taken after the chip and the block are chosen and before anything is staked, so a
            // difference can only come from the action.
            var before = Snapshot(bets);
            var refusal = HolvaneRefusal.None;
            var action = rng.Next(12);
            switch (action)
            {
                case 0 or 1 or 2:
                    refusal = bets.Place(kind, rng.Next(kind == HolvaneKind.Single ? 10 : kind == HolvaneKind.Double ? 100 : 1000));
                    break;
                case 3:
                    // Often hits an empty cell, which must not return money or leave a key behind;
                    // the recount after the switch would notice both.
                    bets.Remove(kind, rng.Next(kind == HolvaneKind.Single ? 10 : kind == HolvaneKind.Double ? 100 : 1000));
                    break;
                case 4 or 5:
                    // A row starts at a multiple of ten and steps by 1, for example 40 to 49. A
                    // column starts at a digit and steps by 10, for example 3, 13, up to 93.
                    // Singles have no lines.
                    var row = rng.Next(2) == 0;
                    if (kind != HolvaneKind.Single && bets.FillLine(kind, row ? rng.Next(10) * 10 : rng.Next(10), row ? 1 : 10))
                    {
                        if (rng.Next(3) == 0)
                        {
                            bets.RemoveLine(kind, row);
                        }
                        else
                        {
                            refusal = bets.PlaceLine(kind, row);
                        }
                    }

                    break;
                case 6:
                    var pickKind = rng.Next(2) == 0 ? HolvaneKind.Double : HolvaneKind.Triple;
                    // Next leaves out its upper bound, so counts run from 0 to 100, with 99 drawn
                    // more often. The ends cover an empty pick and one as large as a hundred-cell
                    // block.
                    var count = rng.Next(6) == 0 ? 99 : rng.Next(0, 101);
                    // The check runs before the clearing below. If it came after, a refused pick
                    // would already have emptied the board, and the snapshots would differ.
                    refusal = bets.CheckPick(pickKind, count);
                    if (refusal == HolvaneRefusal.None)
                    {
                        // A pick replaces what it covers: doubles are cleared altogether, triples
                        // only in the shown block, so stakes in the other nine blocks stay.
                        if (pickKind == HolvaneKind.Double)
                        {
                            bets.ClearDoubles();
                        }
                        else
                        {
                            bets.ClearShownBlock();
                        }

                        bets.StakePick(pickKind, count);
                    }

                    break;
                case 7:
                    // Doubling is all or nothing. The check must pass for the whole board first,
                    // as a cell over its maximum halfway through would leave the others doubled.
                    refusal = bets.CheckDouble();
                    if (refusal == HolvaneRefusal.None)
                    {
                        bets.DoubleAll();
                    }

                    break;
                case 8:
                    bets.Clear();
                    break;
                case 9:
                    // the send and the next opening: a sent stake is the server's, an unsent one comes back
                    if (rng.Next(2) == 0)
                    {
                        // The slip must add up to the stake on the board, and it is built before
                        // Sent and AutoClear change the state.
                        var message = bets.BetMessage("K1");
                        Assert.Equal(bets.totalBetAmount, message.single_bet_array.Sum(e => e.chips_value)
                            + message.double_bet_array.Sum(e => e.chips_value) + message.triple_bet_array.Sum(e => e.chips_value));
                        bets.Sent();
                        // The stake is still readable after Sent; AutoClear then removes it
                        // without a refund. Without Sent, AutoClear puts it back into the balance
                        // and the funds stay as they were.
                        funds -= bets.totalBetAmount;
                    }

                    bets.AutoClear();
                    Assert.Equal(0, bets.totalBetAmount);
                    break;
                default:
                    if (bets.Covers(bets.totalBetAmountReplay))
                    {
                        // The old stakes go back to the balance first, so the repeat does not pile
                        // up on them and exceed a cell's maximum.
                        bets.Clear();
                        bets.Repeat();
                    }

                    break;
            }

            if (refusal != HolvaneRefusal.None)
            {
                Assert.Equal(before, Snapshot(bets));
            }

            Invariants(bets, funds, step, action);
        }
    }

    /// <summary>
    /// The last digit pays 9 times the stake, the last two 90 times, all three 900 times. For 347
    /// that is 5 × 9 = 45, 20 × 90 = 1800 and 30 × 900 = 27,000. 340 matches none of the cells, and
    /// 7 reads as 007, so only the single wins.
    /// </summary>
    [Theory]
    [InlineData(347, 5, 20, 30, 45, 1800, 27_000)]
    [InlineData(340, 5, 20, 30, 0, 0, 0)]
    [InlineData(7, 5, 0, 30, 45, 0, 0)]
    public void WinsPayTheDrawnCellOfEachKind(int number, int single, int dbl, int triple, long singleWin, long doubleWin, long tripleWin)
    {
        var bets = new HolvaneBets(TestLimits) { totalAmount = 1000, currentCoinValue = single };
        Assert.Equal(HolvaneRefusal.None, bets.Place(HolvaneKind.Single, 7));
        // Zero stands for no double stake in this case, so no chip of zero is ever placed.
        if (dbl != 0)
        {
            bets.currentCoinValue = dbl;
            Assert.Equal(HolvaneRefusal.None, bets.Place(HolvaneKind.Double, 47));
        }

        bets.currentCoinValue = triple;
        Assert.Equal(HolvaneRefusal.None, bets.Place(HolvaneKind.Triple, 347));
        Assert.Equal(singleWin, bets.Win(HolvaneKind.Single, number));
        Assert.Equal(doubleWin, bets.Win(HolvaneKind.Double, number));
        Assert.Equal(tripleWin, bets.Win(HolvaneKind.Triple, number));
    }

    /// <summary>
    /// Recounts the board cell by cell instead of relying on the running sums. The step and action
    /// in the messages, with the seed, locate a failure.
    /// </summary>
    private static void Invariants(HolvaneBets bets, double funds, int step, int action)
    {
        var at = string.Create(CultureInfo.InvariantCulture, $"step {step}, action {action}");
        Assert.True(bets.totalAmount >= 0, "overdrawn at " + at);
        // Exact equality works on these doubles because balances and chips are whole numbers far
        // below the point where a double loses units.
        Assert.True(funds == bets.totalAmount + bets.totalBetAmount, "money out of balance at " + at);
        var total = 0;
        foreach (var kind in Kinds)
        {
            var (min, max) = TestLimits(kind);
            var cells = kind == HolvaneKind.Single ? 10 : kind == HolvaneKind.Double ? 100 : 1000;
            var sum = 0;
            var staked = 0;
            for (var i = 0; i < cells; i++)
            {
                var s = bets.Stake(kind, i);
                sum += s;
                if (s == 0)
                {
                    // Removing a stake must delete the key, not leave it at zero, and must reset
                    // the look as well.
                    Assert.False(bets.Details(kind).ContainsKey(HolvaneKeys.Of(kind, i)), "stale key at " + at);
                    Assert.Equal(HolvaneCellLook.Empty, bets.Looks(kind)[i]);
                    continue;
                }

                staked++;
                Assert.Equal(s, bets.Details(kind)[HolvaneKeys.Of(kind, i)]);
                Assert.Equal(HolvaneCellLook.Bet, bets.Looks(kind)[i]);
                // A cell is either empty or within its limits, so a removal may not leave a
                // remainder under the minimum.
                Assert.True(s >= min && s <= max, kind + " cell " + i.ToString(CultureInfo.InvariantCulture) + " holds " + s.ToString(CultureInfo.InvariantCulture) + " at " + at);
            }

            // The loop finds the keys it expects; the equal count proves there are no others, such
            // as one with wrong padding.
            Assert.Equal(staked, bets.Details(kind).Count);
            Assert.Equal(sum, bets.PlayAmount(kind));
            total += sum;
        }

        Assert.Equal(total, bets.totalBetAmount);
    }

    /// <summary>
    /// Writes the balance, the sums and the stakes as text to compare. Keys are sorted because
    /// dictionary order may change without any stake changing, and "R" keeps the full precision of
    /// the balance. Looks, chip and shown block are left out.
    /// </summary>
    private static string Snapshot(HolvaneBets bets)
    {
        var sb = new StringBuilder();
        sb.Append(bets.totalAmount.ToString("R", CultureInfo.InvariantCulture)).Append('|').Append(bets.totalBetAmount);
        foreach (var kind in Kinds)
        {
            sb.Append('|').Append(bets.PlayAmount(kind));
            foreach (var (k, v) in bets.Details(kind).OrderBy(e => e.Key, StringComparer.Ordinal))
            {
                sb.Append(' ').Append(k).Append('=').Append(v);
            }
        }

        return sb.ToString();
    }
}
