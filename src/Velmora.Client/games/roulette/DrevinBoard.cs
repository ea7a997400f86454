using System.Globalization;
using Velmora.Engine;

namespace Velmora.Client.Games.Roulette;

/// <summary>
/// The Drevin board: fixed limits (5000 a number, outside bets from 10 to 50000, group chips from 10),
/// its own chip pictures, and removal by right click.
/// </summary>
public sealed class DrevinBoard : RouletteBoard
{
    public const int NumberLimit = 5000;
    public const int OutsideMinimum = 10;
    public const int OutsideLimit = 50000;
    public const int GroupMinimum = 10;

    public static readonly RouletteBoardRules DrevinRules = new()
    {
        StartChip = 2,
        ShareException = ShareException.None,
        RepeatRefundsFirst = false,
        ChipPicture = ChipTiers.Drevin,
    };

    public DrevinBoard(Func<IRouletteSlip> template, Func<bool> bettingOpen, IRouletteBoardView? view = null)
        : base(DrevinRules, FixedLimits(), template, bettingOpen, view)
    {
    }

    /// <summary>No straight minimum; the per-number and outside maximums of the game.</summary>
    public static RouletteLimits FixedLimits()
    {
        var l = new RouletteLimits();
        l.Set(0, NumberLimit, OutsideMinimum, OutsideLimit);
        return l;
    }

    protected override bool OutsideMinimumRefuses(int chip, int current) => chip < OutsideMinimum && !RemoveMode;

    protected override void OutsideMinimumNotice(int index) => View.Notice(BoardNotice.Minimum, 0);

    protected override bool GroupMinimumRefuses(int chip, bool established) => chip < GroupMinimum && !RemoveMode;

    protected override bool GroupMinimumAfterCheck => true;

    /// <summary>
    /// Refuses when the cell's numbers together would carry more than 5000 each, or one of them 5001 or
    /// more; otherwise adds the chip's shares. A refused group chip below 10 has already added them.
    /// </summary>
    public override bool GroupLimitCheck(string name)
    {
        if (!TryParseGroup(name, out var numbers))
        {
            return true;
        }

        var k = numbers.Length;
        var chip = CurrentChip;
        var sum = numbers.Sum(n => Exposure[n]) + chip;
        Log.Info("currentGroupTotalAmount   " + sum.ToString(CultureInfo.InvariantCulture));
        Log.Info("limitAmount  " + (k * NumberLimit).ToString(CultureInfo.InvariantCulture));
        if (sum > k * NumberLimit)
        {
            return true;
        }

        if (RemoveMode)
        {
            return false;
        }

        if (numbers.Any(n => Exposure[n] + (chip / k) >= NumberLimit + 1))
        {
            Log.Info("1");
            return true;
        }

        // a chip the minimum is about to refuse leaves no share behind
        var share = (float)chip / k;
        if (chip >= GroupMinimum)
        {
            AddShares(name, numbers, share);
        }

        Log.Info(share.ToString(CultureInfo.InvariantCulture));
        Log.Info("2");
        return false;
    }

    /// <summary>The double's test for a cell: what doubling adds (its own amount again) must fit the numbers' limits.</summary>
    public override bool DoubleGroupLimitCheck(string name)
    {
        if (!TryParseGroup(name, out var numbers))
        {
            return true;
        }

        var k = numbers.Length;
        var added = Group(name);
        if (numbers.Sum(n => Exposure[n]) + added > k * NumberLimit)
        {
            return true;
        }

        return !RemoveMode && numbers.Any(n => Exposure[n] + (added / k) >= NumberLimit + 1);
    }

    /// <summary>Right click on a number: its chips come off and go back to the balance.</summary>
    public void NumberBetRightClick(int n)
    {
        var slots = BetDetails.BetNumbers;
        if ((uint)n >= (uint)slots.Length || !IsOpen)
        {
            return;
        }

        var a = slots[n];
        slots[n] = 0;
        Stake -= a;
        Balance += a;
        RecomputeExposure();
        View.NumberChanged(n, 0);
        View.TotalsChanged(Stake, Balance);
    }

    public void OtherBetRightClick(string name)
    {
        var i = RouletteSlipNames.OutsideIndex(name);
        if (i < 0 || i >= BetDetails.OutsideCount || !IsOpen || BetDetails.GetOutside(i) is not (var a and not 0))
        {
            return;
        }

        BetDetails.SetOutside(i, 0);
        Stake -= a;
        Balance += a;
        View.OutsideChanged(i, 0);
        View.TotalsChanged(Stake, Balance);
    }

    public void GroupBetRightClick(string name)
    {
        if (!IsOpen || !Groups.TryGetValue(name, out var a))
        {
            return;
        }

        Groups.Remove(name);
        RemoveGroupBet(name);
        Stake -= a;
        Balance += a;
        View.GroupChanged(name, 0);
        View.TotalsChanged(Stake, Balance);
    }
}
