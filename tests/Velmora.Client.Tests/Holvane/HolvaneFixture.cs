/*
 * Gives the Holvane tests a loaded scene and short ways to set limits, place chips, build server
 * messages and run frames. LoadTable must come first, as the board, manager and user are null
 * until then. Chips go in through the same method and events as real input, so the board's own
 * checks apply.
 */
using System.Globalization;
using Velmora.Client.Games.Draw;
using Velmora.Client.Tests.Core;
using Velmora.Engine;

namespace Velmora.Client.Tests.Holvane;

/// <summary>The Holvane scene loaded for a logged-in user, betting open, with the limits of a current-time message.</summary>
public abstract class HolvaneTest : GameTest
{
    protected TripleBetGridManager Board { get; private set; } = null!;

    protected HolvaneManager Manager { get; private set; } = null!;

    protected UserDetails User { get; private set; } = null!;

    protected void LoadTable(double balance = 10_000)
    {
        User = LoadGameScene(Client.Shell.SceneConstants.HOLVANE_APK, HolvaneScene.Build, balance);
        var game = GameObject.Find(HolvaneScene.RootName + "/Game")!;
        Board = game.GetComponent<TripleBetGridManager>()!;
        Manager = game.GetComponent<HolvaneManager>()!;
    }

    /// <summary>
    /// Writes static fields that outlast the test, so a test that depends on limits calls this
    /// itself and does not count on the defaults.
    /// </summary>
    protected static void Limits(int singleMin = 1, int singleMax = 5000, int doubleMin = 1, int doubleMax = 5000, int tripleMin = 1, int tripleMax = 5000)
    {
        TripleBetGridManager.singleBetMin = singleMin;
        TripleBetGridManager.singleBetMax = singleMax;
        TripleBetGridManager.doubleBetMin = doubleMin;
        TripleBetGridManager.doubleBetMax = doubleMax;
        TripleBetGridManager.TripleBetMin = tripleMin;
        TripleBetGridManager.TripleBetMax = tripleMax;
    }

    /// <summary>One chip of <paramref name="chip"/> on a cell; the cell is named as the input glue names it.</summary>
    protected void Place(HolvaneKind kind, int cell, int chip)
    {
        // Sets the chip directly, bypassing SetCoinValue and its check that betting is open.
        Board.currentCoinValue = chip;
        switch (kind)
        {
            case HolvaneKind.Single: Board.SingleBetButton(cell); break;
            case HolvaneKind.Double: Bus.Dispatch(EventsConstants.HOLVANE_BET_DOUBLE_EVENT, HolvaneKeys.Double[cell]); break;
            default:
                // Triple names outside the shown block are ignored, so the block is selected
                // first: 342 / 100 = 3. That block stays selected afterwards.
                Board.TripleIndexSelect(cell / 100);
                Bus.Dispatch(EventsConstants.HOLVANE_BET_TRIPLE_EVENT, HolvaneKeys.Triple[cell]);
                break;
        }
    }

    protected IReadOnlyList<string> Bets() => Sent("triple_timer_bet");

    /// <summary>
    /// An object that is not found counts as not shown, so a mistyped path also gives false.
    /// </summary>
    protected static bool Shown(string path) => GameObject.Find(HolvaneScene.RootName + "/" + path)?.ActiveSelf == true;

    /// <summary>A round message as the server writes it.</summary>
    protected static string Round(string msg, int runningTimer, string winningNo = "0", double win = 0, double total = 0, string hand = "HV1",
        string history = "\"12\",\"345\",\"7\"", int bonus = 0, int singleMin = 2, int singleMax = 5000, int doubleMin = 2, int doubleMax = 2000, int tripleMin = 2, int tripleMax = 1000) =>
        string.Create(CultureInfo.InvariantCulture,
            $"{{\"winning_money\":{win},\"session_id\":\"K1\",\"winning_no\":\"{winningNo}\",\"msg\":\"{msg}\",\"running_timer\":{runningTimer},\"winning_history\":[{history}],\"total_money\":{total},\"mid_slot\":0,\"hand_id\":\"{hand}\",\"bonus_amount\":{bonus},\"singleBetMin\":{singleMin},\"singleBetMax\":{singleMax},\"doubleBetMin\":{doubleMin},\"doubleBetMax\":{doubleMax},\"TripleBetMin\":{tripleMin},\"TripleBetMax\":{tripleMax}}}");

    /// <summary>
    /// Runs whole frames until the time is covered: 0.1 seconds at 0.05 gives two. The small
    /// tolerance stops float rounding in the running sum from adding an extra frame; zero seconds
    /// runs none.
    /// </summary>
    protected static void Step(float seconds, float frame = 0.05f)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += frame)
        {
            World.Step(frame);
        }
    }
}
