/*
 * Sets up roulette variant boards and game scenes for tests, at three levels. The fixtures build a
 * board model around a recording view, so a test places chips in a chain of calls and then reads
 * what the view was told. VariantWorldTest loads a whole scene with a named user and builds the
 * JSON messages that drive its clock and results. VariantSimTest plays against a simulator
 * instead, where connecting, logging in and opening the scene have to happen in that order.
 */
using System.Globalization;
using Velmora.Client.Games.Roulette;
using Velmora.Client.Tests.Core;
using Velmora.Client.Tests.Roulette;
using Velmora.Engine;
using Velmora.Sim;

namespace Velmora.Client.Tests.RouletteVariants;

/// <summary>What a racetrack board showed, besides the table.</summary>
internal sealed class TrackView : IRacetrackView
{
    public RecordingView Table { get; } = new();

    /// <summary>
    /// Kept apart from the notices in Table, so a test can tell which of the two calls the board
    /// made. The minimum passed along is dropped.
    /// </summary>
    public List<(BoardNotice Notice, bool OnPanel)> TrackNotices { get; } = [];

    /// <summary>
    /// Holds the latest amount per slot, since a new report overwrites the old one; a slot that was
    /// never reported has no key.
    /// </summary>
    public Dictionary<int, int> Slots { get; } = [];

    public void Notice(BoardNotice notice, int minimum) => Table.Notice(notice, minimum);

    public void Sound(BoardSound sound) => Table.Sound(sound);

    public void NumberChanged(int number, int amount) => Table.NumberChanged(number, amount);

    public void OutsideChanged(int index, int amount) => Table.OutsideChanged(index, amount);

    public void GroupChanged(string name, int amount) => Table.GroupChanged(name, amount);

    public void TotalsChanged(int stake, double balance) => Table.TotalsChanged(stake, balance);

    public void BoardReset() => Table.BoardReset();

    public void NeighbourChanged(int slot, int amount) => Slots[slot] = amount;

    public void RacetrackNotice(BoardNotice notice, int minimum, bool onPanel) => TrackNotices.Add((notice, onPanel));
}

/// <summary>A Tomsek or Pavrel board model with its own limits, open for betting.</summary>
internal sealed class TrackFixture : BoardSteps<TrackFixture, RacetrackBoard>
{
    public TrackFixture(RouletteBoardRules rules, int innerMin = 5, int innerMax = 1000, int outerMin = 10, int outerMax = 5000, double balance = 10_000)
    {
        // Limits and View are property initialisers, so they exist before this body runs and can
        // be handed to the board.
        Limits.Set(innerMin, innerMax, outerMin, outerMax);
        // The arrays have 37 entries, one for each number from 0 to 36. Open is passed as a
        // lambda, so its value is read when the board asks and not frozen here.
        Board = new RacetrackBoard(rules, Limits, () => new BetClass { bet_no = new int[37], neighbour_bet_no = new int[37], group_bet = [] }, () => Open, View)
        {
            Balance = balance,
        };
    }

    public RouletteLimits Limits { get; } = new();

    public TrackView View { get; } = new();

    public TrackFixture Slot(int k, int chip)
    {
        // The chip has to be chosen before the placement, which takes no amount of its own.
        Board.CurrentChip = chip;
        Board.PlaceNeighbour(k);
        return this;
    }
}

/// <summary>A Drevin board model, open for betting.</summary>
internal sealed class DrevinFixture : BoardSteps<DrevinFixture, DrevinBoard>
{
    public DrevinFixture(double balance = 100_000) =>
        Board = new DrevinBoard(() => new DRVBetClass { bet_no = new int[37], group_bet = [] }, () => Open, View) { Balance = balance };

    public RecordingView View { get; } = new();

    public DrevinFixture Place(string what, int chip)
    {
        Board.CurrentChip = chip;
        // NumberStyles.None accepts digits alone, so "17" is a number, while "1~2" fails to parse
        // and goes on to the group branch. Text with neither form, a sign or blank included, is
        // taken as an outside bet.
        if (int.TryParse(what, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
        {
            Board.PlaceNumber(n);
        }
        else if (what.Contains('~', StringComparison.Ordinal))
        {
            Board.PlaceGroup(what);
        }
        else
        {
            Board.PlaceOutside(what);
        }

        return this;
    }
}

/// <summary>A scene of one of the variant games with a logged-in user; helpers to drive its clock and messages.</summary>
public abstract class VariantWorldTest : RouletteWorldTest
{
    /// <summary>Loads a scene by name through its builder, with a logged-in user of the given balance.</summary>
    protected GameObject LoadGame(string scene, Action<Scene> build, double balance = 1000)
    {
        UserAuthController.playerName = "ana";
        LoadGameScene(scene, build, balance);
        // Tries the root named after the scene first, then the two fixed roots. If none is found
        // the result is null despite the return type.
        return GameObject.Find(scene + "Root/Game") ?? GameObject.Find("DrevinRoot/Game") ?? GameObject.Find(MendorScene.RootName + "/Game")!;
    }

    protected static string Timer(string msg, int runningTimer, int innerMin = 5, int innerMax = 1000, int outerMin = 10, int outerMax = 5000, string history = "37,37,37,37,37,37,37,37,37,37,37,37,37") =>
        CurrentTime(runningTimer, msg, innerMin, innerMax, outerMin, outerMax, history);

    /// <summary>
    /// The history text goes between the brackets unchanged, so it must already be a
    /// comma-separated list. Money is written with the invariant culture, because a decimal comma
    /// would break the JSON.
    /// </summary>
    protected static string Result(string msg, int number, double total, double win, string history = "1,2,3,4,5,6,7,8,9,10,11,12,0", string historyKey = "winning_history") =>
        "{\"winning_money\":" + win.ToString(CultureInfo.InvariantCulture) + ",\"session_id\":\"K1\",\"winning_no\":" + number
        + ",\"msg\":\"" + msg + "\",\"" + historyKey + "\":[" + history + "],\"running_timer\":75,\"total_money\":"
        + total.ToString(CultureInfo.InvariantCulture) + ",\"hand_id\":\"H7\",\"bonus_amount\":0}";

    /// <summary>Steps frames until the clock passes below <paramref name="seconds"/>.</summary>
    protected static void ClockTo(RacetrackRoundManager m, float seconds, float frame = 0.05f) => StepWhile(() => m.currentTime > seconds, frame);
}

/// <summary>A variant game against the simulator on loopback, the server's clock in step with the frames.</summary>
public abstract class VariantSimTest : VariantWorldTest
{
    protected const float Frame = 0.1f;

    /// <summary>
    /// Session is set by its initialiser, which runs before this body, so its simulator is there to
    /// be read.
    /// </summary>
    protected VariantSimTest() => Sim = Session.Sim;

    protected SimSession Session { get; } = new(Frame);

    protected SimServer Sim { get; }

    public override void Dispose()
    {
        // The test world goes first, while the simulator it talks to still exists.
        base.Dispose();
        Session.Dispose();
    }

    /// <summary>Logs in, then opens the game from the lobby as the player would.</summary>
    protected void LoginAndOpen(string scene, Action<Scene> build)
    {
        Session.Connect(Boot, scene, build);
        Session.LogIn();
        SocketController.ActiveGame = Velmora.Client.Shell.SceneConstants.LOBBY_SCENE;
        Velmora.Client.Shell.MainController.Instance.LoadScene(scene, LoadSceneMode.Additive);
        // Waits for the load with advance off, then steps one frame of 0.1 s, so the scene starts
        // from a known point.
        Pump(() => SceneManager.IsLoaded(scene), "the game scene", advance: false);
        World.Step(Frame);
    }

    protected void Pump(Func<bool> condition, string what, bool advance = true) => Session.Pump(condition, what, advance);
}

