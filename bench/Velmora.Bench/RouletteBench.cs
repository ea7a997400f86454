/*
 * Loads the roulette timer scene, feeds it server-style messages through EventDispatcher, and
 * prints timings to the console. Run stakes the board first and measures it, then dispatches a
 * result and measures again, so the order of those steps decides what each figure covers. Measure
 * steps the world and fills the shared DrawList, and Report turns the times into percentiles and
 * reads the list as the last frame left it. The closing loop leaves the scene alone and times a
 * separate RouletteBoard.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Velmora.Client;
using Velmora.Client.Games.Roulette;
using Velmora.Engine;

/// <summary>
/// The Roulette Timer scene with chips on 40 cells: the update and draw-list build of one frame (board
/// in front, then the wheel panel spinning over it), and the cost of one chip placement with its limit checks.
/// </summary>
internal static class RouletteBench
{
    public static int Run(string[] args)
    {
        var frames = BenchScene.Frames(args);
        var inv = CultureInfo.InvariantCulture;
        var game = BenchScene.Load("RouletteTimer", RouletteTimerScene.Build, RouletteTimerScene.RootName);
        var bet = game.GetComponent<RouletteTimerBetManager>()!;
        EventDispatcher.Instance.Dispatch("ROULETTE_CURRENT_TIME",
            "{\"msg\":\"roulette_current_time\",\"running_timer\":58,\"winning_history\":[1,2,3,4,5,6,7,8,9,10,11,12,13],\"inner_min\":10,\"inner_max\":5000,\"outer_min\":10,\"outer_max\":10000}");
        bet.totalAmount = 1_000_000;

        // 40 cells: 24 numbers, 10 group cells, 6 outside bets
        bet.SetCoinValue(100);
        for (var n = 1; n <= 24; n++)
        {
            bet.GetNumberBetData(n);
        }

        foreach (var g in bet.groupButtons.Take(10))
        {
            bet.GetGroupBetData(g);
        }

        foreach (var name in new[] { "red_bet", "odd_bet", "first_12", "c2_bet", "bet_19_36", "third_12" })
        {
            bet.GetOtherBetData(name);
        }

        // The "40 cells" here is fixed text, not a count, so it must be changed by hand along with
        // the loops above.
        Console.WriteLine($"roulette timer: stake {bet.totalBetAmout.ToString(inv)} on 40 cells");
        var list = new DrawList();
        var board = Measure(frames, list, 0);
        Report("board frame", board, list);

        // Must come after the board has been measured, because the result changes what the scene
        // shows. The run is capped at 600 frames, which at 1/60 s each is 10 s of scene time after
        // the warm-up.
        EventDispatcher.Instance.Dispatch("ROULETTE_RESULT", "{\"msg\":\"roulette_timer_result\",\"winning_no\":17,\"total_money\":1000,\"winning_money\":0,\"hand_id\":\"RT1\",\"winning_history\":[]}");
        var wheel = Measure(Math.Min(frames, 600), list, 1);
        Report("wheel panel frame", wheel, list);

        // one placement with its checks over the exposure, on a board that already holds 40 cells
        var limits = new RouletteLimits();
        // The same four numbers, in the same order, as the limits in the message sent to the
        // scene.
        limits.Set(10, 5000, 10, 10000);
        var model = new RouletteBoard(RouletteBoardRules.RouletteTimer, limits, () => new RTBetClass { bet_no = new int[37], group_bet = [] }, () => true) { Balance = 1e12, CurrentChip = 10 };
        for (var n = 1; n <= 24; n++)
        {
            model.PlaceNumber(n);
        }

        var groups = RouletteTable.GroupCells.Select(c => c.Name).ToArray();
        foreach (var g in groups.Take(16))
        {
            model.PlaceGroup(g);
        }

        const int Placements = 200_000;
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < Placements; i++)
        {
            // Even turns run with RemoveMode off and odd turns with it on, so the printed figure
            // averages both paths.
            model.RemoveMode = (i & 1) == 1;
            model.PlaceGroup(groups[i % groups.Length]);
        }

        sw.Stop();
        // Milliseconds to microseconds per call: 500 ms in total would give 500 * 1000 / 200,000 =
        // 2.5 us.
        var us = sw.Elapsed.TotalMilliseconds * 1000 / Placements;
        Console.WriteLine($"chip placement (group cell, limit and exposure checks): {us.ToString("F2", inv)} us each");
        return 0;
    }

    private static double[] Measure(int frames, DrawList list, int seed)
    {
        var times = new double[frames];
        // The 60 negative turns are warm-up: they do the same work but are not stored.
        for (var i = -60; i < frames; i++)
        {
            Input.BeginFrame();
            // The pointer crosses from x -700 to 700 every 240 frames, so hover work is included.
            // Seed 1 starts 97 frames along, at about x -134. Moving it happens before the clock
            // is read and is not timed.
            var t = (i + 60 + (seed * 97)) / 240f;
            Input.MoveMouse(new Vector2(-700 + (1400 * (t % 1f)), 240 - (500 * ((t * 0.37f) % 1f))));
            var s0 = Stopwatch.GetTimestamp();
            World.Step(1f / 60f);
            Renderer.Build(list);
            if (i >= 0)
            {
                times[i] = Stopwatch.GetElapsedTime(s0).TotalMilliseconds;
            }
        }

        return times;
    }

    private static void Report(string what, double[] times, DrawList list)
    {
        var inv = CultureInfo.InvariantCulture;
        var sorted = times.OrderBy(x => x).ToArray();
        string F(double v) => v.ToString("F3", inv);
        // Needs at least one time. With 600 times the median is index 300, the upper of the middle
        // two, and p95 is index 570.
        Console.WriteLine($"{what}: median {F(sorted[sorted.Length / 2])} ms, p95 {F(sorted[(int)(sorted.Length * 0.95)])} ms, max {F(sorted[^1])} ms; {list.QuadCount.ToString(inv)} quads, {list.TextCount.ToString(inv)} texts");
    }
}
