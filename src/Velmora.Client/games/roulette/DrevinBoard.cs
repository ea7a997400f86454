namespace Velmora.Client.Games.Roulette;

/// <summary>
/// The Drevin board: fixed limits (5000 a number, outside bets from 10 to 50000, group chips from 10),
/// its own chip pictures, and removal by right click. The exposure rule is the family's.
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

    /// <summary>Right click on a number: its chips come off and go back to the balance.</summary>
    public void NumberBetRightClick(int n)
    {
        var slots = BetDetails.BetNumbers;
        if ((uint)n >= (uint)slots.Length || !OpenForBets())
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
        if (i < 0 || i >= BetDetails.OutsideCount || !OpenForBets() || BetDetails.GetOutside(i) is not (var a and not 0))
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
        if (!OpenForBets() || !Groups.TryGetValue(name, out var a))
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
