using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Velmora.Client;
using Velmora.Client.Games.Draw;
using Velmora.Engine;

/// <summary>
/// The Holvane scene with chips on 200 cells (all ten singles, all hundred doubles, ninety of the shown
/// triple block): update and draw-list build of one frame with the pointer over the board, then the same
/// with all ten triple blocks drawn at once (1,110 cells), and the allocations of both.
/// </summary>
internal static class HolvaneBench
{
    public static int Run(string[] args)
    {
        var frames = BenchScene.Frames(args);
        var inv = CultureInfo.InvariantCulture;
        var game = BenchScene.Load("HolvaneAPK", HolvaneScene.Build, HolvaneScene.RootName);
        var board = game.GetComponent<TripleBetGridManager>()!;
        EventDispatcher.Instance.Dispatch(EventsConstants.HOLVANE_CURRENT_TIME,
            "{\"msg\":\"triple_current_time\",\"running_timer\":60,\"winning_history\":[\"1\",\"22\",\"333\"],\"singleBetMin\":1,\"singleBetMax\":100000,\"doubleBetMin\":1,\"doubleBetMax\":100000,\"TripleBetMin\":1,\"TripleBetMax\":100000}");
        board.totalAmount = 10_000_000;

        // 200 cells: singles and doubles by their headers and cells, ninety of block 4
        board.currentCoinValue = 50;
        for (var d = 0; d < 10; d++)
        {
            board.SingleBetButton(d);
            board.DoubleBetLeft(d * 10);
        }

        board.TripleIndexSelect(4);
        board.currentCoinValue = 500;
        for (var r = 0; r < 9; r++)
        {
            board.TripleBetRight(r * 10);
        }

        var cells = board.singleBetDetails.Count + board.doubleBetDetails.Count + board.tripleBetDetails.Count;
        Console.WriteLine($"holvane: stake {board.totalBetAmount.ToString(inv)} on {cells.ToString(inv)} cells");
        var manager = game.GetComponent<HolvaneManager>()!;
        var list = new DrawList();
        Report("board frame, pointer sweeping (singles, doubles, shown block)", Measure(frames, list, manager, pointer: true), list);
        Report("board frame, pointer still", Measure(frames, list, manager, pointer: false), list);

        // every triple block drawn at once: 1,110 cells on the one layer
        foreach (var block in board.tripleBetImages)
        {
            block?.SetActive(true);
        }

        Report("all blocks frame (1,110 cells), pointer sweeping", Measure(frames, list, manager, pointer: true), list);
        return 0;
    }

    private static (double[] Times, long Alloc) Measure(int frames, DrawList list, HolvaneManager manager, bool pointer)
    {
        var times = new double[frames];
        long alloc = 0;
        for (var i = -60; i < frames; i++)
        {
            Input.BeginFrame();
            var t = (i + 60) / 240f;
            Input.MoveMouse(pointer ? new Vector2(-400 + (1200 * (t % 1f)), 280 - (400 * ((t * 0.37f) % 1f))) : new Vector2(300, 100));

            // the countdown runs, but never reaches the closing or opening mark that would clear the board
            manager.currentTime = 60;
            var a0 = GC.GetAllocatedBytesForCurrentThread();
            var s0 = Stopwatch.GetTimestamp();
            World.Step(1f / 60f);
            Renderer.Build(list);
            if (i >= 0)
            {
                times[i] = Stopwatch.GetElapsedTime(s0).TotalMilliseconds;
                alloc += GC.GetAllocatedBytesForCurrentThread() - a0;
            }
        }

        return (times, alloc / frames);
    }

    private static void Report(string what, (double[] Times, long Alloc) m, DrawList list)
    {
        var inv = CultureInfo.InvariantCulture;
        var sorted = m.Times.OrderBy(x => x).ToArray();
        string F(double v) => v.ToString("F3", inv);
        Console.WriteLine($"{what}: median {F(sorted[sorted.Length / 2])} ms, p95 {F(sorted[(int)(sorted.Length * 0.95)])} ms, max {F(sorted[^1])} ms, "
            + $"{m.Alloc.ToString(inv)} B/frame; {list.QuadCount.ToString(inv)} quads, {list.TextCount.ToString(inv)} texts");
    }
}
