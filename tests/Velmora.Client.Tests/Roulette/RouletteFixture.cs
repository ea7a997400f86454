/*
 * Shared set-up for the roulette tests on two levels. For the board model alone, BoardFixture
 * joins a RouletteBoard to its limits, a slip factory, an open flag and a RecordingView, and its
 * chained steps set a chip and place it. For the whole scene, RouletteWorldTest loads the table,
 * builds server messages as text and steps frames until the countdown reaches a wanted time.
 */
using Velmora.Client.Games.Roulette;
using Velmora.Client.Tests.Core;
using Velmora.Engine;

namespace Velmora.Client.Tests.Roulette;

/// <summary>What a board showed, in order.</summary>
internal sealed class RecordingView : IRouletteBoardView
{
    /// <summary>
    /// One line per call, such as "number 17=50" or "sound Bet". Tests match these texts, so a
    /// changed format has to be changed there as well.
    /// </summary>
    public List<string> Events { get; } = [];

    public List<BoardNotice> Notices { get; } = [];

    public int LastMinimum { get; private set; }

    /// <summary>
    /// Counts by the exact text that Sound writes, so the two must keep the same format.
    /// </summary>
    public int Sounds(BoardSound s) => Events.Count(e => e == "sound " + s);

    public void Notice(BoardNotice notice, int minimum)
    {
        Notices.Add(notice);
        // Overwritten by each notice, whatever its kind, so it is only meaningful right after a
        // Minimum.
        LastMinimum = minimum;
        Events.Add("notice " + notice);
    }

    public void Sound(BoardSound sound) => Events.Add("sound " + sound);

    public void NumberChanged(int number, int amount) => Events.Add($"number {number}={amount}");

    public void OutsideChanged(int index, int amount) => Events.Add($"outside {RouletteSlipNames.Outside[index]}={amount}");

    public void GroupChanged(string name, int amount) => Events.Add($"group {name}={amount}");

    public void TotalsChanged(int stake, double balance) => Events.Add($"totals {stake} {balance}");

    public void BoardReset() => Events.Add("reset");

    /// <summary>
    /// LastMinimum keeps its value, so after a Clear it may still stem from an earlier notice.
    /// </summary>
    public void Clear()
    {
        Events.Clear();
        Notices.Clear();
    }
}

/// <summary>A board model open for betting, with chip-and-place steps that chain.</summary>
internal abstract class BoardSteps<TSelf, TBoard>
    where TSelf : BoardSteps<TSelf, TBoard>
    where TBoard : RouletteBoard
{
    /// <summary>
    /// Null until the derived constructor sets it; the steps below depend on that.
    /// </summary>
    public TBoard Board { get; protected init; } = null!;

    /// <summary>
    /// BoardFixture hands this to the board as a callback and not as a value, so a change made
    /// after construction, as in an object initializer, still takes effect.
    /// </summary>
    public bool Open { get; set; } = true;

    public TSelf Number(int n, int chip)
    {
        // The chip stays selected on the board after the step, so it has to be set again for each
        // placement with another value.
        Board.CurrentChip = chip;
        Board.PlaceNumber(n);
        // Returning TSelf lets a chain go on with the derived type's own members. The cast holds
        // as long as a derived class names itself as TSelf, as BoardFixture does.
        return (TSelf)this;
    }

    public TSelf Group(string name, int chip)
    {
        Board.CurrentChip = chip;
        Board.PlaceGroup(name);
        return (TSelf)this;
    }

    public TSelf Outside(string name, int chip)
    {
        Board.CurrentChip = chip;
        Board.PlaceOutside(name);
        return (TSelf)this;
    }
}

/// <summary>A Roulette Timer board model with its own limits, open for betting.</summary>
internal sealed class BoardFixture : BoardSteps<BoardFixture, RouletteBoard>
{
    public BoardFixture(int innerMin, int innerMax, int outerMin = 10, int outerMax = 5000, double balance = 100_000)
    {
        // Limits and View exist already, since property initializers run before the constructor's
        // body.
        Limits.Set(innerMin, innerMax, outerMin, outerMax);
        // The factory makes a new slip on each call, with 37 zeros and its own group list, so bets
        // on one slip cannot show up on another.
        Board = new RouletteBoard(RouletteBoardRules.RouletteTimer, Limits, () => new RTBetClass { bet_no = new int[37], group_bet = [] }, () => Open, View)
        {
            Balance = balance,
        };
    }

    public RouletteLimits Limits { get; } = new();

    public RecordingView View { get; } = new();

    public BoardFixture Chip(int value)
    {
        Board.CurrentChip = value;
        return this;
    }
}

/// <summary>The game fixture with the Roulette Timer's messages and clock helpers.</summary>
public abstract class RouletteWorldTest : GameTest
{
    /// <summary>Loads the Roulette Timer scene with a logged-in user of the given balance.</summary>
    protected (RouletteTimerManager Manager, RouletteTimerBetManager Bet, RouletteTimerWheel Wheel) LoadTable(double balance = 1000)
    {
        UserAuthController.playerName = "ana";
        LoadGameScene("RouletteTimer", RouletteTimerScene.Build, balance);
        // The three components sit on one object, so a single lookup serves them all.
        var game = GameObject.Find(RouletteTimerScene.RootName + "/Game")!;
        return (game.GetComponent<RouletteTimerManager>()!, game.GetComponent<RouletteTimerBetManager>()!, game.GetComponent<RouletteTimerWheel>()!);
    }

    /// <summary>A current-time message as the server sends it.</summary>
    protected static string CurrentTime(int runningTimer, string msg = "roulette_current_time", int innerMin = 10, int innerMax = 5000, int outerMin = 10, int outerMax = 10000, string history = "37,37,37,37,37,37,37,37,37,37,37,37,37") =>
        "{\"winning_money\":0,\"session_id\":\"K1\",\"winning_no\":37,\"msg\":\"" + msg + "\",\"winning_history\":[" + history + "],\"running_timer\":"
        + runningTimer.ToString(System.Globalization.CultureInfo.InvariantCulture)
        + ",\"total_money\":0,\"hand_id\":\"\",\"bonus_amount\":0,\"inner_min\":" + innerMin + ",\"inner_max\":" + innerMax + ",\"outer_min\":" + outerMin + ",\"outer_max\":" + outerMax + "}";

    /// <summary>
    /// The doubles are written in the invariant culture because a decimal comma would break the
    /// JSON. The hand is not escaped and history goes in as raw comma-separated numbers. The
    /// default history ends in 17 whatever number is passed, so a test that looks at it gives its
    /// own.
    /// </summary>
    protected static string ResultJson(int number, double total, double win, string hand = "RT000001", int bonus = 0, string history = "37,37,37,37,37,37,37,37,37,37,37,37,17") =>
        "{\"winning_money\":" + win.ToString(System.Globalization.CultureInfo.InvariantCulture) + ",\"session_id\":\"K1\",\"winning_no\":" + number
        + ",\"msg\":\"roulette_timer_result\",\"winning_history\":[" + history + "],\"running_timer\":75,\"total_money\":"
        + total.ToString(System.Globalization.CultureInfo.InvariantCulture) + ",\"hand_id\":\"" + hand + "\",\"bonus_amount\":" + bonus + "}";

    /// <summary>Steps frames until the local clock passes below <paramref name="seconds"/>.</summary>
    protected static void RunClockTo(RouletteTimerManager m, float seconds, float frame = 0.05f) => StepWhile(() => m.currentTime > seconds, frame);

    /// <summary>Steps frames through the next restart of the clock, then down below <paramref name="seconds"/>.</summary>
    protected static void RunPastWrapTo(RouletteTimerManager m, float seconds, float frame = 0.05f)
    {
        // The clock counts down, so a rise from one frame to the next marks the restart. The guard
        // ends the loop after 100000 frames in case the clock stands still.
        var guard = 0;
        var last = m.currentTime;
        while (guard++ < 100000)
        {
            World.Step(frame);
            var now = m.currentTime;
            if (now > last)
            {
                break;
            }

            last = now;
        }

        // Only now can the clock be run down to the target: at 50 with a target of 60, RunClockTo
        // alone would return at once, without reaching the next round.
        RunClockTo(m, seconds, frame);
    }

    /// <summary>Steps frames until the condition holds, without pausing between them; fails after 20 s of wall time.</summary>
    protected static new void StepUntil(Func<bool> condition, string what, float frame = 1f / 60f) =>
        ClientTest.StepUntil(condition, what, frame, TimeSpan.FromSeconds(20), nap: false);
}
