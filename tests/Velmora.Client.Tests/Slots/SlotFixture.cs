/*
 * Loads the slot scene for a test, plays the server's part with hand-built JSON, and moves game
 * time on in fixed frames. LoadSlot has to come first, because it fills M and Machine and sends
 * the bet limits that later steps rely on. A typical test then builds a stake with Bet, starts the
 * round on M, hands over a Result through Arrive, and calls Run until the state it wants is
 * reached. The scene, the static flags and the user's balance are shared state, so tests read
 * results from there and not from return values.
 */
using System.Text.Json.Nodes;
using Velmora.Client.Games.Slots;
using Velmora.Client.Tests.Core;
using Velmora.Engine;

namespace Velmora.Client.Tests.Slots;

/// <summary>The slot scene loaded with a logged-in user; server messages are handed to the router as the link does.</summary>
public abstract class SlotWorldTest : GameTest
{
    public const float Frame = 0.05f;

    /// <summary>
    /// Five reels of three symbols, reel after reel and top to bottom: reel r (from 0) owns indexes
    /// 3r to 3r+2, so the second reel shows S4, S5, S6. The list is shared, so copy it before
    /// changing a cell.
    /// </summary>
    protected static readonly List<string> Plain =
        ["S1", "S2", "S3", "S4", "S5", "S6", "S1", "S2", "S3", "S4", "S5", "S6", "S1", "S2", "S3"];

    protected SlotManager M { get; private set; } = null!;

    protected SlotMachineController Machine { get; private set; } = null!;

    /// <summary>
    /// The limits arrive as a server message after the scene is built, since the components must
    /// exist to receive them.
    /// </summary>
    protected SlotManager LoadSlot(double balance = 1000, int step = 10, int cap = 2000)
    {
        LoadGameScene(SlotManager.GameKey, SlotGameScene.Build, balance);
        var game = GameObject.Find(SlotGameScene.RootName + "/Game")!;
        M = game.GetComponent<SlotManager>()!;
        Machine = game.GetComponent<SlotMachineController>()!;
        Arrive($"{{\"msg\":\"slot_normal_history\",\"inner_min\":{step},\"inner_max\":{cap}}}");
        return M;
    }

    protected static double UserBalance => DataHandler.Instance!.userDetails!.coin_balance;

    /// <summary>Frames of <see cref="Frame"/> until the condition holds; false after that many seconds of game time.</summary>
    protected static bool Run(Func<bool> condition, float maxSeconds = 120)
    {
        // The condition is tested before each frame, so one that already holds costs no game time.
        // The check after the loop covers the last frame; a limit of 10 seconds is about 200
        // frames.
        for (var t = 0f; t < maxSeconds; t += Frame)
        {
            if (condition())
            {
                return true;
            }

            World.Step(Frame);
        }

        return condition();
    }

    protected static void RunFor(float seconds) => Run(() => false, seconds);

    /// <summary>Builds a bet of <paramref name="perLine"/> on <paramref name="lines"/> lines from an empty one.</summary>
    protected void Bet(int perLine, int lines, int step = 10)
    {
        // An empty bet already has one line, so 5 lines take four presses and a stake of 10 at
        // step 10 takes one. The division drops any remainder, and step must match the one given
        // to LoadSlot.
        for (var l = M.PaylineCount; l < lines; l++)
        {
            M.LineData("PLUS");
        }

        for (var b = 0; b < perLine / step; b++)
        {
            M.BetData("PLUS");
        }
    }

    /// <summary>A "slot_result" as the server writes it; free-spin lists only when <paramref name="free"/> is given.</summary>
    protected static string Result(List<string>? grid = null, double win = 0, string lines = "", double total = 1000, string hand = "SL000001",
        double slotBonus = 0, double spot = 0, FreeSpinsOf? free = null)
    {
        var o = new JsonObject
        {
            ["msg"] = "slot_result",
            ["session_id"] = "K1",
            ["total_winning"] = win,
            ["winning_money"] = win,
            ["reel"] = Strings(grid ?? Plain),
        };
        // The keys count from 1 and the array from 0. Without free spins the five lists are still
        // sent, but empty.
        for (var i = 1; i <= 5; i++)
        {
            o["scatterReel" + i] = Strings(free is null ? [] : free.Grids[i - 1]);
        }

        o["scatter_enable"] = free is not null;
        o["hand_id"] = hand;
        o["winning_scatter"] = new JsonArray();
        o["winning_payline"] = lines;
        o["bonus_amount"] = spot;
        o["slot_bonus"] = slotBonus;
        o["scatterWinningPayline"] = Strings(free?.Lines ?? []);
        o["paylineWiseWonAmount"] = "";
        o["scatterPaylineWiseWonAmount"] = Strings(free?.Amounts ?? []);
        o["scatterTotalWinningMoney"] = free?.Total ?? 0;
        // The balance after everything in the result, free spins and bonus picks included, so a
        // test has to add those in itself.
        o["total_money"] = total;
        o["scatter_bonus"] = Strings(free?.Bonus ?? []);
        o["soft"] = "Velmora";
        return o.ToJsonString();
    }

    /// <summary>
    /// Each string becomes its own new node, because a JSON node can have only one parent.
    /// </summary>
    private static JsonArray Strings(IEnumerable<string> items) => new([.. items.Select(s => (JsonNode)s)]);

    /// <summary>The five free spins of a result.</summary>
    protected sealed class FreeSpinsOf
    {
        public List<string>[] Grids { get; init; } = [Plain, Plain, Plain, Plain, Plain];

        /// <summary>
        /// One entry per free spin. Inside an entry the pieces are joined by "~", and the text
        /// "null" marks a piece without a win, as in "P1~null~P4" with amounts "50~null~25".
        /// </summary>
        public List<string> Lines { get; init; } = ["null", "null", "null", "null", "null"];

        public List<string> Amounts { get; init; } = ["null", "null", "null", "null", "null"];

        public List<string> Bonus { get; init; } = ["0", "0", "0", "0", "0"];

        /// <summary>
        /// Not computed from Amounts: a test that sets "50~null~25" must also set 75 here.
        /// </summary>
        public double Total { get; init; }
    }
}
