/*
 * Sets up the Pellax scene for tests that run without a server, and gives them shortcuts to its
 * controller, board and wheel. The constructor boots the client, loads the scene and steps one
 * frame, so a test starts with a joined game. Tests then act in two ways: they call click handlers
 * on chips and numbers, or they build a server record with Round and hand its JSON to the
 * controller.
 */
using System.Text.Json.Nodes;
using Velmora.Client.Games.Draw;
using Velmora.Client.Tests.Core;
using Velmora.Engine;

namespace Velmora.Client.Tests.Pellax;

/// <summary>The Pellax scene loaded over the boot components (no link), with a user record and a round record.</summary>
public abstract class PellaxTest : GameTest
{
    protected const float Frame = 1f / 60f;

    protected PellaxTest()
    {
        InstallBoot();
        SceneManager.Register("Lobby", _ => { });
        SceneManager.Register(Rondex_SceneConstants.RONDEX_TIMER_SCENE, RondexTimerScene.Build);
        Globe.SessionKey = "K1";
        // The session key and the user must be in place before the scene loads, because its
        // start-up sends the key in the join message and shows the user's name.
        DataHandler.Instance!.userDetails = new UserDetails { user_name = "demo", coin_balance = 1000 };
        SceneManager.LoadImmediate(Rondex_SceneConstants.RONDEX_TIMER_SCENE, LoadSceneMode.Additive);
        World.Step(Frame);
        var game = GameObject.Find(RondexTimerScene.RootName + "/Game")!;
        Manager = game.GetComponent<Rondex_Manager>()!;
        Board = game.GetComponent<Rondex_BetManager>()!;
        Wheel = game.GetComponent<Rondex_SpinWheel>()!;
    }

    protected Rondex_Manager Manager { get; }

    protected Rondex_BetManager Board { get; }

    protected Rondex_SpinWheel Wheel { get; }

    protected double UserBalance
    {
        get => DataHandler.Instance!.userDetails!.coin_balance;
        set => DataHandler.Instance!.userDetails!.coin_balance = value;
    }

    protected Rondex_Bet Number(int n) => Board.NumberBtn[n];

    protected Rondex_Chip Chip(int value) => Board.Chips.Single(c => c.chipValue == value);

    /// <summary>
    /// The handler is called directly, so a pick or click does not pass through input handling.
    /// </summary>
    protected void Pick(int chip) => Chip(chip).onClick!(Chip(chip));

    protected void Click(Rondex_Bet bet) => bet.onClick!(bet);

    /// <summary>Gives the controller a round record with these limits, as the current time does.</summary>
    protected void Limits(int min, int max, int runningTimer = 40) =>
        Manager.GetTimerFromServer(Round("pellax_wheel_current_time", runningTimer, min, max));

    /// <summary>
    /// The winning number is a double so that tests can send values no int can hold, such as 1e12.
    /// </summary>
    protected static string Round(string msg, int runningTimer, int min = 10, int max = 5000, string session = "K1", double winningNo = 3, int doubleX = 1, double win = 0, double total = 1000, int bonus = 0) => new JsonObject
    {
        ["winning_money"] = win,
        ["session_id"] = session,
        ["winning_no"] = winningNo,
        ["total_money"] = total,
        ["msg"] = msg,
        ["double_x"] = doubleX,
        ["hand_id"] = "PX000042",
        ["running_timer"] = runningTimer,
        ["winning_no_history"] = new JsonArray(3, 7, 1, 0, 9, 2, 2, 5, 6, 8),
        ["winning_slot_history"] = new JsonArray(1, 2, 3, 4, 0, 1, 1, 1, 2, 5),
        ["hot_no"] = new JsonArray(3, 7, 1),
        ["cold_no"] = new JsonArray(4, 6, 8),
        ["bonus_amount"] = bonus,
        ["MinBet"] = min,
        ["MaxBet"] = max,
    }.ToJsonString();

    protected static void Frames(int n) => World.StepFrames(n, Frame);
}
