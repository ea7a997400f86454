/*
 * Picks a benchmark by the first argument and, when no mode is named, times the bet board itself.
 * The board run paints the shared art first, has BoardBuilder create the grid and collect its
 * labels, then loops over warm-up and measured frames: move the pointer, change some labels, step
 * the world, build the draw list and pass it to the redraw gate. Each stage has its own array of
 * times, and total adds them frame by frame. The exit code is 0 only when both the mean and the
 * 95th percentile of those totals stay below 2 ms.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Art;

// Frame cost of the largest bet board: a 40 x 30 grid of buttons with labels, the pointer sweeping
// over it so hover tests run every frame. Update and draw-list build are timed apart.
if (args.Length > 0 && args[0] is "--help" or "-h" or "-?")
{
    Console.WriteLine(BenchOptions.Usage);
    return 0;
}

if (args.Length > 0 && args[0] == "--net")
{
    return NetBench.Run(args[1..]);
}

if (args.Length > 0 && args[0] == "--roulette")
{
    return RouletteBench.Run(args[1..]);
}

if (args.Length > 0 && args[0] == "--holvane")
{
    return HolvaneBench.Run(args[1..]);
}

if (args.Length > 0 && args[0] == "--idle")
{
    return IdleBench.Run(args[1..]);
}

// This mode and the next are the child processes that the idle bench starts for itself.
if (args.Length > 0 && args[0] == "--bare-window")
{
    return IdleBench.RunBare();
}

if (args.Length > 0 && args[0] == "--client-window")
{
    return IdleBench.RunClient(args[1..]);
}

var options = BenchOptions.Parse(args);
var inv = CultureInfo.InvariantCulture;

// Reading these properties paints the art now, so that the cost shows up in its own figure and not
// in the first frames.
var paintWatch = Stopwatch.StartNew();
_ = Art.Panel;
foreach (var v in Velmora.Client.Games.TableChips.Values)
{
    _ = Art.Chip(v);
}

_ = Art.Button(ButtonStyle.Primary);
_ = Velmora.Client.Games.Roulette.RouletteTable.Wheel;
var paintCatalogueMs = paintWatch.Elapsed.TotalMilliseconds;

World.Reset();
World.RethrowExceptions = true;
var labels = new List<Text>();
SceneManager.Register("Bench", scene => BoardBuilder.Build(scene, options.Columns, options.Rows, labels));
// The build callback fills the label list, which has to happen before the loop: the churn step
// takes a remainder by its count.
SceneManager.LoadImmediate("Bench");

var list = new DrawList();
var stepTimes = new double[options.Frames];
var buildTimes = new double[options.Frames];

// the host compares each frame's list with the one on screen before it draws
var gate = new RedrawGate();
var gateTimes = new double[options.Frames];
long stepAlloc = 0;
long buildAlloc = 0;
var gcBefore = 0;
var frame = 0;

// Warm-up frames have negative indices: with 120 of them, i runs from -120 to -1 and nothing is
// recorded, while the pointer's path carries on unbroken into frame 0.
for (var i = -options.Warmup; i < options.Frames; i++)
{
    if (i == 0)
    {
        // Read at the first measured frame, so collections during warm-up are left out.
        gcBefore = GC.CollectionCount(0);
    }

    // the pointer crosses the board once every four seconds
    Input.BeginFrame();
    var t = frame++ / 240f;
    // Height moves at 0.37 of the horizontal pace, so successive sweeps cross different rows; at t
    // = 0.5 the pointer is at x 0, y 302.4. With the pointer off it is parked far outside the
    // default board, whose half width is 919.
    Input.MoveMouse(options.Pointer ? new Vector2(-900 + (1800 * (t % 1f)), 480 - (960 * ((t * 0.37f) % 1f))) : new Vector2(5000, 5000));
    if (options.Churn > 0)
    {
        // some labels change each frame, as bet totals do while players bet
        for (var k = 0; k < options.Churn; k++)
        {
            // The stride of 97 shares no factor with the default 1,200 labels, so up to 1,200
            // changes in a frame hit different ones. For frame 1 the first three are 31, 128 and
            // 225.
            var label = labels[((frame * 31) + (k * 97)) % labels.Count];
            label.Content = ((frame + k) % 1000).ToString(inv);
        }
    }

    // Taken after the labels have changed, so making their strings is not charged to the step,
    // though the work the new text causes there is.
    var a0 = GC.GetAllocatedBytesForCurrentThread();
    var s0 = Stopwatch.GetTimestamp();
    World.Step(1f / 60f);
    var s1 = Stopwatch.GetTimestamp();
    var a1 = GC.GetAllocatedBytesForCurrentThread();
    Renderer.Build(list);
    var s2 = Stopwatch.GetTimestamp();
    var a2 = GC.GetAllocatedBytesForCurrentThread();
    if (i >= 0)
    {
        stepTimes[i] = Stopwatch.GetElapsedTime(s0, s1).TotalMilliseconds;
        buildTimes[i] = Stopwatch.GetElapsedTime(s1, s2).TotalMilliseconds;
    }

    var g0 = Stopwatch.GetTimestamp();
    // Called during warm-up too, so the first measured frame already has an earlier list to be
    // compared with.
    gate.ShouldDraw(list, 1280, 720);
    if (i >= 0)
    {
        gateTimes[i] = Stopwatch.GetElapsedTime(g0).TotalMilliseconds;
        stepAlloc += a1 - a0;
        buildAlloc += a2 - a1;
    }
}

var gcCount = GC.CollectionCount(0) - gcBefore;
// Summed per frame before any percentile is taken, since the percentiles of the parts do not add
// up to that of the whole.
var total = stepTimes.Select((x, k) => x + buildTimes[k] + gateTimes[k]).ToArray();
var quads = list.Items.Count(it => it.Kind == DrawKind.Quad);
var texts = list.Items.Count(it => it.Kind == DrawKind.Text);
var textures = list.Items.Where(it => it.Texture is not null).Select(it => it.Texture).Distinct().Count();

Console.WriteLine(string.Create(inv, $"velmora-bench cells={options.Columns * options.Rows} frames={options.Frames} warmup={options.Warmup} churn={options.Churn} pointer={(options.Pointer ? 1 : 0)} components={World.ComponentCount}"));
Console.WriteLine(Line("step", stepTimes, stepAlloc / options.Frames));
Console.WriteLine(Line("build", buildTimes, buildAlloc / options.Frames));
// No allocation counter is read around the gate, so the 0 here is not a measured result.
Console.WriteLine(Line("gate", gateTimes, 0) + string.Create(inv, $" drawn={gate.Drawn} skipped={gate.Skipped}"));
Console.WriteLine(Line("total", total, (stepAlloc + buildAlloc) / options.Frames));
Console.WriteLine(string.Create(inv, $"draw   quads={quads} texts={texts} textures={textures} gen0-collections={gcCount}"));
Console.WriteLine(string.Create(inv, $"art    first-paint={paintCatalogueMs:F1}ms atlas-pages={Art.Atlas.Pages.Count} sprites={Art.Atlas.Sprites.Count}"));
var mean = total.Average();
var p95 = Percentile(total, 0.95);
Console.WriteLine(string.Create(inv, $"target total-mean<2.000ms total-p95<2.000ms: {(mean < 2 && p95 < 2 ? "PASS" : "FAIL")}"));
return mean < 2 && p95 < 2 ? 0 : 1;

static string Line(string name, double[] ms, long allocPerFrame) =>
    string.Create(
        CultureInfo.InvariantCulture,
        $"{name,-6} mean={ms.Average():F3}ms p50={Percentile(ms, 0.5):F3}ms p95={Percentile(ms, 0.95):F3}ms max={ms.Max():F3}ms alloc={allocPerFrame}B/frame");

static double Percentile(double[] values, double p)
{
    var sorted = values.Order().ToArray();
    // Nearest rank: 600 frames at 0.95 give rank 570 and index 569. The clamp covers p = 0, which
    // would give -1.
    var idx = (int)Math.Ceiling(p * sorted.Length) - 1;
    return sorted[Math.Clamp(idx, 0, sorted.Length - 1)];
}

internal sealed record BenchOptions(int Frames, int Warmup, int Columns, int Rows, int Churn, bool Pointer)
{
    public const string Usage =
        "Velmora.Bench [mode]\n" +
        "  (no mode)                 the bet board: --frames 600 --warmup 120 --columns 40 --rows 30 --churn 0 --pointer 1\n" +
        "  --net [--messages 200000] server messages from socket bytes to bus events\n" +
        "  --roulette [frames]       the Roulette Timer scene (600 frames)\n" +
        "  --holvane [frames]        the Holvane scene (600 frames)\n" +
        "  --idle [seconds] [passes] CPU of idle screens beside a bare MonoGame window, then memory over passes through every game (10 s, 5 passes; needs a display)\n" +
        "  --help                    this text";

    public static BenchOptions Parse(string[] args)
    {
        var o = new BenchOptions(600, 120, 40, 30, 0, true);
        // Options come in name and value pairs, so an odd count means the last name has no value.
        if (args.Length % 2 != 0)
        {
            throw new ArgumentException($"option {args[^1]} has no value\n{Usage}");
        }

        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            // The value is parsed before the name is looked at, so a value that is not a whole
            // number fails first. A repeated option takes its last value, and the lower bound of 1
            // on frames keeps the averages from dividing by zero.
            var v = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            o = args[i] switch
            {
                "--frames" => o with { Frames = Math.Max(1, v) },
                "--warmup" => o with { Warmup = Math.Max(0, v) },
                "--columns" => o with { Columns = Math.Max(1, v) },
                "--rows" => o with { Rows = Math.Max(1, v) },
                "--churn" => o with { Churn = Math.Max(0, v) },
                "--pointer" => o with { Pointer = v != 0 },
                _ => throw new ArgumentException($"unknown option {args[i]}"),
            };
        }

        return o;
    }
}

internal static class BoardBuilder
{
    public static void Build(Scene scene, int columns, int rows, List<Text> labels)
    {
        var root = GameObject.CreateIn(scene, "Board");
        root.RectTransform!.Stretch();
        root.AddComponent<Canvas>();
        var bg = root.AddComponent<Image>();
        bg.Sprite = Art.Felt;
        // Background and labels ignore the pointer, so hover tests reach the cells' buttons.
        bg.RaycastTarget = false;

        const float CellW = 44;
        const float CellH = 32;
        const float Gap = 2;
        // One gap fewer than there are columns: 40 columns give 40 * 46 - 2 = 1838.
        var w = (columns * (CellW + Gap)) - Gap;
        var h = (rows * (CellH + Gap)) - Gap;
        var cellSprite = Art.RoundedRect;
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < columns; c++)
            {
                // Cells are numbered row by row from the top left, and labels are added in the
                // same order, so a label's index is its cell's number.
                var n = (r * columns) + c;
                var cell = GameObject.CreateUI("Cell" + n.ToString(CultureInfo.InvariantCulture), root.Transform);
                // Offsets run from the board's centre to the cell's centre: on the default board,
                // cell 0 sits at x -897, y 493.
                cell.RectTransform!.Place(
                    new Vector2(0.5f, 0.5f),
                    new Vector2((-w / 2) + (c * (CellW + Gap)) + (CellW / 2), (h / 2) - (r * (CellH + Gap)) - (CellH / 2)),
                    new Vector2(CellW, CellH));
                var img = cell.AddComponent<Image>();
                img.Sprite = cellSprite;
                img.Type = ImageType.Sliced;
                img.Color = Velmora.Client.Games.Roulette.RouletteTable.PocketColour(n % 37);
                cell.AddComponent<Button>();

                var label = GameObject.CreateUI("Label", cell.Transform);
                label.RectTransform!.Stretch();
                var text = label.AddComponent<Text>();
                text.Content = (n % 37).ToString(CultureInfo.InvariantCulture);
                text.FontSize = 16;
                text.Bold = true;
                text.Alignment = TextAnchor.MiddleCenter;
                text.RaycastTarget = false;
                labels.Add(text);
            }
        }
    }
}
