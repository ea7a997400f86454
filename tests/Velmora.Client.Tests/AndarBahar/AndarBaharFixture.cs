/*
 * Gives the Andar Bahar tests a loaded table, the server's messages as JSON text and ways to run
 * frames. A test calls LoadTable first, because Round and Pad are null until the scene has been
 * built. It then feeds strings from Timer or Result to the router, and steps frames until the
 * clock or the card throw has got where the test needs it.
 */
using System.Globalization;
using Velmora.Client.Games.Cards;
using Velmora.Client.Shell;
using Velmora.Client.Tests.Core;
using Velmora.Engine;

namespace Velmora.Client.Tests.AndarBahar;

/// <summary>The Andar Bahar scene loaded for a logged-in user; server messages handed to the router as the link does.</summary>
public abstract class AndarBaharTest : GameTest
{
    protected ABCardThrow Round { get; private set; } = null!;

    protected ABBetManager Pad { get; private set; } = null!;

    protected void LoadTable(double balance = 1000)
    {
        LoadGameScene(SceneConstants.ANDAR_BAHAR_SCENE, AndarBaharScene.Build, balance);
        var game = GameObject.Find(AndarBaharScene.RootName + "/Game")!;
        Round = game.GetComponent<ABCardThrow>()!;
        Pad = game.GetComponent<ABBetManager>()!;
    }

    protected static string Timer(string msg, int runningTimer, string joker = "heart_12", int min = 10, int max = 5000) =>
        "{\"winning_money\":0,\"session_id\":\"K1\",\"joker_card\":\"" + joker + "\",\"msg\":\"" + msg + "\",\"player_cards\":[],\"dealer_cards\":[],\"running_timer\":"
        + I(runningTimer) + ",\"total_money\":0,\"hand_id\":\"AB000001\",\"bonus_amount\":0,\"inner_min\":" + I(min) + ",\"inner_max\":" + I(max) + "}";

    /// <summary>
    /// Bahar's cards travel as player_cards and Andar's as dealer_cards, so swapped arguments would
    /// fill the wrong rows.
    /// </summary>
    protected static string Result(IEnumerable<string> bahar, IEnumerable<string> andar, double total, double win = 0, int bonus = 0, string hand = "AB000001") =>
        "{\"winning_money\":" + D(win) + ",\"session_id\":\"K1\",\"joker_card\":\"heart_12\",\"msg\":\"AB_timer_result\",\"player_cards\":[" + Quoted(bahar)
        + "],\"dealer_cards\":[" + Quoted(andar) + "],\"running_timer\":0,\"total_money\":" + D(total) + ",\"hand_id\":\"" + hand + "\",\"bonus_amount\":" + I(bonus) + "}";

    /// <summary>n cards that never repeat a rank on one side: "club_1", "club_2", ...</summary>
    protected static IEnumerable<string> Cards(string suit, int n) => Enumerable.Range(1, n).Select(i => suit + "_" + I(((i - 1) % 13) + 1));

    /// <summary>Steps frames until the clock passes below <paramref name="seconds"/>.</summary>
    protected void RunClockTo(float seconds, float frame = 0.05f) => StepWhile(() => Round.isTimerRunning && Round.currentTime > seconds, frame);

    /// <summary>
    /// IsThrowing alone would end the wait at once if the throw had not begun, so a card must also
    /// have been counted.
    /// </summary>
    protected void StepUntilThrown() => StepWhile(() => Round.IsThrowing || Round.TotalCardCount == 0, 0.05f, 10000);

    protected static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The invariant culture keeps the dot in 19.5, where a machine set to a decimal comma would
    /// break the JSON.
    /// </summary>
    private static string D(double v) => v.ToString(CultureInfo.InvariantCulture);

    private static string Quoted(IEnumerable<string> items) => string.Join(",", items.Select(s => "\"" + s + "\""));
}
