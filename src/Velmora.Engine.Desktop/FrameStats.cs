using System.Globalization;

namespace Velmora.Engine.Desktop;

/// <summary>Frame-time samples for the bench: mean and 95th percentile per phase, in milliseconds.</summary>
public sealed class FrameStats
{
    private readonly List<double> update = [];
    private readonly List<double> build = [];
    private readonly List<double> draw = [];
    private readonly List<double> present = [];
    private readonly List<double> total = [];

    private long updateBytes;
    private long drawBytes;
    private long allocatedAtStart = -1;
    private long allocatedAtEnd;
    private int gen0AtStart;
    private int gen0AtEnd;

    public int Count => total.Count;

    /// <summary>Bytes the main thread allocated per measured frame.</summary>
    public double AllocatedPerFrame => Count == 0 ? 0 : (allocatedAtEnd - allocatedAtStart) / (double)Count;

    public int Gen0Collections => gen0AtEnd - gen0AtStart;

    /// <summary>Of <see cref="AllocatedPerFrame"/>, what the world step allocated.</summary>
    public double UpdateAllocatedPerFrame => Count == 0 ? 0 : updateBytes / (double)Count;

    /// <summary>Of <see cref="AllocatedPerFrame"/>, what building and submitting the draw list allocated.</summary>
    public double DrawAllocatedPerFrame => Count == 0 ? 0 : drawBytes / (double)Count;

    /// <summary>Marks the start of the measured frames (allocation and collection counts).</summary>
    public void Begin()
    {
        allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        gen0AtStart = GC.CollectionCount(0);
    }

    public void Add(double updateMs, double buildMs, double drawMs, double presentMs, long updateAllocated = 0, long drawAllocated = 0)
    {
        updateBytes += updateAllocated;
        drawBytes += drawAllocated;
        if (allocatedAtStart < 0)
        {
            Begin();
        }

        allocatedAtEnd = GC.GetAllocatedBytesForCurrentThread();
        gen0AtEnd = GC.CollectionCount(0);
        update.Add(updateMs);
        build.Add(buildMs);
        draw.Add(drawMs);
        present.Add(presentMs);
        total.Add(updateMs + drawMs + presentMs);
    }

    public (double Mean, double P95) Update => Summary(update);

    public (double Mean, double P95) Build => Summary(build);

    /// <summary>Draw-list build plus sprite submission.</summary>
    public (double Mean, double P95) Draw => Summary(draw);

    /// <summary>Swap (where a software rasteriser finishes the frame).</summary>
    public (double Mean, double P95) Present => Summary(present);

    /// <summary>Update, draw and present together.</summary>
    public (double Mean, double P95) Total => Summary(total);

    public static (double Mean, double P95) Summary(List<double> values)
    {
        if (values.Count == 0)
        {
            return (0, 0);
        }

        var sorted = values.ToArray();
        Array.Sort(sorted);
        var idx = (int)Math.Ceiling(0.95 * sorted.Length) - 1;
        return (values.Average(), sorted[Math.Clamp(idx, 0, sorted.Length - 1)]);
    }

    public string Report(int items)
    {
        static string F((double Mean, double P95) s) => string.Create(CultureInfo.InvariantCulture, $"mean {s.Mean:0.00} p95 {s.P95:0.00}");
        return string.Create(CultureInfo.InvariantCulture, $"Bench: {Count} frames, {items} draw items; update {F(Update)} ms; build {F(Build)} ms; draw {F(Draw)} ms; present {F(Present)} ms; frame {F(Total)} ms; {AllocatedPerFrame / 1024:0.0} KB allocated a frame (update {UpdateAllocatedPerFrame / 1024:0.0}, draw {DrawAllocatedPerFrame / 1024:0.0}), {Gen0Collections} gen0 GCs");
    }
}
