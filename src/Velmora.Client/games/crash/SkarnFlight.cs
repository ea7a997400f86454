/*
 * Keeps the flight as (time, multiplier) samples and draws them as a curve. AddSample stamps a
 * multiplier with the clock that Update advances; Update also places the jet and flame and writes
 * the axis labels, and Populate draws grid, fill and curve. Labels, jet and curve take their scale
 * from Range, so they stay aligned as the chart zooms out. ResetFlight must run before a new
 * flight, or the old curve and clock carry on.
 */
using Art = Velmora.Engine.Art.Art;

namespace Velmora.Client.Games.Crash;

/// <summary>
/// The flight chart: the multiplier curve rising from 1.00x along the flight time, filled beneath,
/// with a grid; the jet rides the tip of the curve. Runs while <see cref="StartFlag"/> is set and
/// <see cref="Speed"/> is above 0 (the burst stops it where it is).
/// </summary>
public sealed class SkarnFlight : Graphic
{
    /// <summary>
    /// X is flight time and Y the multiplier, in time order, with at most the newest 2000 kept.
    /// </summary>
    private readonly List<Vector2> samples = [];
    private float flightTime;
    private float lastMultiplier = 1;

    public bool StartFlag { get; set; }

    public float Speed { get; set; } = 1;

    /// <summary>Set by the burst: the curve turns red and stays until the next round.</summary>
    public bool Bursted { get; set; }

    public Transform? jet;
    public Transform? flame;
    public Text[] yLabels = [];
    public Color curveColour = new(1f, 0.78f, 0.25f);
    public Color burstColour = new(1f, 0.3f, 0.25f);

    public IReadOnlyList<Vector2> Samples => samples;

    /// <summary>
    /// Ignored while the flight is stopped. Values under 1 are stored as 1, the chart's baseline.
    /// </summary>
    public void AddSample(float multiplier)
    {
        if (!StartFlag || Speed <= 0)
        {
            return;
        }

        lastMultiplier = Math.Max(1f, multiplier);
        samples.Add(new Vector2(flightTime, lastMultiplier));
        if (samples.Count > 2000)
        {
            samples.RemoveRange(0, samples.Count - 2000);
        }
    }

    /// <summary>
    /// Leaves StartFlag as it is, so the caller starts and stops the flight itself.
    /// </summary>
    public void ResetFlight()
    {
        samples.Clear();
        flightTime = 0;
        lastMultiplier = 1;
        Bursted = false;
        Speed = 1;
    }

    protected override void Update()
    {
        if (StartFlag && Speed > 0)
        {
            flightTime += Time.DeltaTime * Speed;
        }

        if (jet is not null && StartFlag && !Bursted && samples.Count > 0)
        {
            var (tip, angle) = Tip();
            jet.LocalPosition = new Vector3(tip, 0);
            jet.LocalRotation = angle;
            if (flame is not null)
            {
                // Sits 78 units behind the tip, against the heading: at angle 0 that is straight
                // to the left.
                flame.LocalPosition = new Vector3(tip - (Rotate(new Vector2(78, 0), angle)), 0);
                flame.LocalRotation = angle;
            }
        }

        var (_, yMax) = Range();
        for (var i = 0; i < yLabels.Length; i++)
        {
            // Labels divide the span above 1 evenly, the last one at the top: with yMax 3 and four
            // labels they read 1.5x, 2.0x, 2.5x and 3.0x.
            var v = 1 + ((yMax - 1) * (i + 1) / yLabels.Length);
            yLabels[i].Content = v.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + "x";
        }
    }

    private (float X, float Y) Range()
    {
        var t = samples.Count > 0 ? samples[^1].X : 0;
        // Leaves room ahead of the tip: 10 seconds at 2.5x gives 11.5 by 3. The floor of 2 also
        // keeps yMax - 1, the divisor in Point, from reaching 0.
        return (MathF.Max(8f, t * 1.15f), MathF.Max(2f, lastMultiplier * 1.2f));
    }

    private Rect Area => RectTransform?.Rect ?? new Rect(0, 0, 0, 0);

    /// <summary>Local point of a (time, multiplier) sample inside the chart area.</summary>
    public Vector2 Point(Vector2 s)
    {
        var r = Area;
        var (xMax, yMax) = Range();
        // In an 800 by 400 area with that range, 2.5x lies at 1.5 / 2 of the height, 300 units up.
        return new Vector2(r.X + (r.Width * (s.X / xMax)), r.Y + (r.Height * ((s.Y - 1) / (yMax - 1))));
    }

    /// <summary>
    /// Needs at least one sample. The heading spans the last three steps, which smooths jitter, or
    /// starts at the origin while there are fewer than four samples. A move under 1 unit is too
    /// short for a direction and gives 10 degrees.
    /// </summary>
    private (Vector2 Tip, float Angle) Tip()
    {
        var tip = Point(samples[^1]);
        var back = samples.Count > 3 ? Point(samples[^4]) : Point(new Vector2(0, 1));
        var d = tip - back;
        var angle = d.LengthSquared() < 1 ? 10 : MathF.Atan2(d.Y, d.X) * 180 / MathF.PI;
        return (tip, Math.Clamp(angle, 0, 75));
    }

    private static Vector2 Rotate(Vector2 v, float deg)
    {
        var a = deg * MathF.PI / 180;
        return new Vector2((v.X * MathF.Cos(a)) - (v.Y * MathF.Sin(a)), (v.X * MathF.Sin(a)) + (v.Y * MathF.Cos(a)));
    }

    public override void Populate(DrawContext context)
    {
        if (RectTransform is not { } rt)
        {
            return;
        }

        var m = rt.WorldMatrix;
        var r = Area;
        var white = WhiteTexture;
        var px = new Rect(0, 0, 1, 1);
        var grid = new Color(1f, 1f, 1f, 0.08f);
        for (var i = 0; i <= 4; i++)
        {
            var y = r.Y + (r.Height * i / 4);
            context.AddQuad(white, px, Vector2.Transform(new Vector2(r.Center.X, y), m), new Vector2(r.Width, 2), 0, grid);
        }

        for (var i = 0; i <= 8; i++)
        {
            var x = r.X + (r.Width * i / 8);
            context.AddQuad(white, px, Vector2.Transform(new Vector2(x, r.Center.Y), m), new Vector2(2, r.Height), 0, grid);
        }

        if (samples.Count == 0)
        {
            return;
        }

        var colour = Bursted ? burstColour : curveColour;
        var dot = Art.Circle;
        // The added origin gives even a single sample a segment to draw.
        var points = new List<Vector2>(samples.Count + 1) { Point(new Vector2(0, 1)) };
        points.AddRange(samples.Select(Point));
        var fill = colour with { A = 0.16f };
        for (var i = 1; i < points.Count; i++)
        {
            var a = points[i - 1];
            var b = points[i];
            var len = Vector2.Distance(a, b);
            // One dot about every 4 units: a length of 10 gives 2 steps, and a length under 4
            // still gives 1.
            var steps = Math.Max(1, (int)(len / 4));
            for (var s = 1; s <= steps; s++)
            {
                var p = Vector2.Lerp(a, b, s / (float)steps);
                var h = p.Y - r.Y;
                if (h > 1)
                {
                    // The column is centred at half its height to stand on the baseline; the extra
                    // 0.6 overlaps its neighbours to hide seams.
                    context.AddQuad(white, px, Vector2.Transform(new Vector2(p.X, r.Y + (h / 2)), m), new Vector2(len / steps + 0.6f, h), 0, fill);
                }

                context.AddQuad(dot.Texture, dot.Region, Vector2.Transform(p, m), new Vector2(9, 9), 0, colour);
            }
        }
    }
}
