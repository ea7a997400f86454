using System.Runtime.CompilerServices;

namespace Velmora.Engine.Art;

/// <summary>Signed distance in pixels from a point to a shape's edge: negative inside, positive outside.</summary>
public delegate float DistanceField(Vector2 p);

/// <summary>How a shape is coloured: a solid colour or a function of the pixel position.</summary>
public readonly struct Paint
{
    private readonly Func<Vector2, Color>? sample;
    private readonly Color solid;

    private Paint(Color solid, Func<Vector2, Color>? sample)
    {
        this.solid = solid;
        this.sample = sample;
    }

    public static Paint Solid(Color c) => new(c, null);

    public static Paint Custom(Func<Vector2, Color> sample) => new(default, sample);

    /// <summary>From <paramref name="c0"/> at <paramref name="p0"/> to <paramref name="c1"/> at <paramref name="p1"/>.</summary>
    public static Paint Linear(Vector2 p0, Vector2 p1, Color c0, Color c1)
    {
        var d = p1 - p0;
        var len2 = MathF.Max(d.LengthSquared(), 1e-6f);
        return new(default, p => Color.Lerp(c0, c1, Vector2.Dot(p - p0, d) / len2));
    }

    /// <summary>Vertical gradient between two rows.</summary>
    public static Paint Vertical(float y0, float y1, Color top, Color bottom) => Linear(new Vector2(0, y0), new Vector2(0, y1), top, bottom);

    public static Paint Radial(Vector2 center, float radius, Color inner, Color outer) =>
        new(default, p => Color.Lerp(inner, outer, Vector2.Distance(p, center) / MathF.Max(radius, 1e-3f)));

    public static implicit operator Paint(Color c) => Solid(c);

    public Color At(Vector2 p) => sample is null ? solid : sample(p);
}

/// <summary>
/// Antialiased drawing into a <see cref="Texture2D"/> (straight alpha). Shapes are distance fields, so an
/// edge pixel gets the fraction of it that the shape covers. Coordinates are pixels from the top-left,
/// y down; a pixel's centre is at (x + 0.5, y + 0.5).
/// </summary>
public sealed class Painter(Texture2D target)
{
    public Texture2D Target { get; } = target;

    public int Width => Target.Width;

    public int Height => Target.Height;

    public void Clear(Color c)
    {
        Array.Fill(Target.Pixels, c.ToRgba32());
    }

    /// <summary>Fills the shape, limited to <paramref name="bounds"/> (grown by a pixel for the edge).</summary>
    public void Fill(DistanceField shape, Rect bounds, Paint paint, float opacity = 1f)
    {
        Cover(bounds, 1f, p => Math.Clamp(0.5f - shape(p), 0f, 1f), paint, opacity);
    }

    /// <summary>Draws a band of <paramref name="width"/> pixels centred on the shape's edge.</summary>
    public void Stroke(DistanceField shape, Rect bounds, float width, Paint paint, float opacity = 1f)
    {
        var half = width / 2;
        Cover(bounds, half + 1, p => Math.Clamp(0.5f - (MathF.Abs(shape(p)) - half), 0f, 1f), paint, opacity);
    }

    /// <summary>A soft shadow: the shape blurred by <paramref name="blur"/> pixels and moved by <paramref name="offset"/>.</summary>
    public void Shadow(DistanceField shape, Rect bounds, Vector2 offset, float blur, Color color)
    {
        blur = MathF.Max(blur, 0.5f);
        var moved = new Rect(bounds.X + offset.X, bounds.Y + offset.Y, bounds.Width, bounds.Height);
        Cover(moved, blur + 1, p => 1f - SmoothStep(-blur, blur, shape(p - offset)), color, 1f);
    }

    /// <summary>Light inside the shape that fades away from its edge (inner glow or bevel).</summary>
    public void InnerGlow(DistanceField shape, Rect bounds, float depth, Color color)
    {
        Cover(bounds, 1, p =>
        {
            var d = shape(p);
            return Math.Clamp(0.5f - d, 0f, 1f) * SmoothStep(-depth, 0f, d);
        }, color, 1f);
    }

    public void FillRoundedRect(Rect r, float radius, Paint paint) => Fill(Sdf.RoundedRect(r, radius), r, paint);

    public void StrokeRoundedRect(Rect r, float radius, float width, Paint paint) => Stroke(Sdf.RoundedRect(r, radius), r, width, paint);

    public void FillCircle(Vector2 c, float radius, Paint paint) => Fill(Sdf.Circle(c, radius), Sdf.CircleBounds(c, radius), paint);

    public void StrokeCircle(Vector2 c, float radius, float width, Paint paint) =>
        Stroke(Sdf.Circle(c, radius), Sdf.CircleBounds(c, radius + width), width, paint);

    public void FillRing(Vector2 c, float inner, float outer, Paint paint) => Fill(Sdf.Ring(c, inner, outer), Sdf.CircleBounds(c, outer), paint);

    /// <summary>
    /// Part of a ring between two angles in degrees, counter-clockwise from the top as seen on screen
    /// (the texture is drawn with its top row up).
    /// </summary>
    public void FillSector(Vector2 c, float inner, float outer, float fromDeg, float toDeg, Paint paint) =>
        Fill(Sdf.Sector(c, inner, outer, fromDeg, toDeg), Sdf.CircleBounds(c, outer), paint);

    public void FillPolygon(ReadOnlySpan<Vector2> points, Paint paint)
    {
        var pts = points.ToArray();
        Fill(Sdf.Polygon(pts), Sdf.Bounds(pts), paint);
    }

    public void StrokePolygon(ReadOnlySpan<Vector2> points, float width, Paint paint)
    {
        var pts = points.ToArray();
        Stroke(Sdf.Polygon(pts), Sdf.Bounds(pts), width, paint);
    }

    /// <summary>Paints every pixel of a rectangle with <paramref name="paint"/> (gradients, backgrounds).</summary>
    public void FillRect(Rect r, Paint paint) => Cover(r, 0, _ => 1f, paint, 1f);

    /// <summary>Composites one colour over a pixel with a coverage from 0 to 1.</summary>
    public void Blend(int x, int y, Color c, float coverage)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            return;
        }

        ref var px = ref Target.Pixels[(y * Width) + x];
        px = Over(px, c, coverage);
    }

    /// <summary>
    /// Gives fully transparent pixels next to painted ones the colour of their neighbours (alpha stays
    /// 0). The host blends straight alpha and filters linearly, so without this a shape's edge would be
    /// averaged with transparent black and show a dark fringe when scaled.
    /// </summary>
    public static void BleedEdges(Texture2D t, int passes = 2)
    {
        var w = t.Width;
        var h = t.Height;
        var px = t.Pixels;
        var filled = new bool[px.Length];
        for (var i = 0; i < px.Length; i++)
        {
            filled[i] = px[i] >> 24 != 0;
        }

        var next = new List<(int Index, uint Colour)>();
        for (var pass = 0; pass < passes; pass++)
        {
            next.Clear();
            for (var y = 0; y < h; y++)
            {
                for (var x = 0; x < w; x++)
                {
                    var i = (y * w) + x;
                    if (filled[i])
                    {
                        continue;
                    }

                    int r = 0, g = 0, b = 0, n = 0;
                    for (var dy = -1; dy <= 1; dy++)
                    {
                        for (var dx = -1; dx <= 1; dx++)
                        {
                            var xx = x + dx;
                            var yy = y + dy;
                            if ((uint)xx >= (uint)w || (uint)yy >= (uint)h || !filled[(yy * w) + xx])
                            {
                                continue;
                            }

                            var c = px[(yy * w) + xx];
                            r += (int)(c & 0xFF);
                            g += (int)((c >> 8) & 0xFF);
                            b += (int)((c >> 16) & 0xFF);
                            n++;
                        }
                    }

                    if (n > 0)
                    {
                        next.Add((i, (uint)(r / n) | ((uint)(g / n) << 8) | ((uint)(b / n) << 16)));
                    }
                }
            }

            foreach (var (i, c) in next)
            {
                px[i] = c;
                filled[i] = true;
            }
        }
    }

    /// <summary>Straight-alpha "over": the source colour at <paramref name="coverage"/> onto the destination.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static uint Over(uint dst, Color src, float coverage)
    {
        var sa = Math.Clamp(src.A * coverage, 0f, 1f);
        if (sa <= 0f)
        {
            return dst;
        }

        var da = (dst >> 24) / 255f;
        var oa = sa + (da * (1 - sa));
        if (oa <= 0f)
        {
            return 0;
        }

        var dr = (dst & 0xFF) / 255f;
        var dg = ((dst >> 8) & 0xFF) / 255f;
        var db = ((dst >> 16) & 0xFF) / 255f;
        var k = da * (1 - sa);
        var r = ((src.R * sa) + (dr * k)) / oa;
        var g = ((src.G * sa) + (dg * k)) / oa;
        var b = ((src.B * sa) + (db * k)) / oa;
        return new Color(r, g, b, oa).ToRgba32();
    }

    public static float SmoothStep(float e0, float e1, float x)
    {
        var t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - (2 * t));
    }

    private void Cover(Rect bounds, float grow, Func<Vector2, float> coverage, Paint paint, float opacity)
    {
        var x0 = Math.Max(0, (int)MathF.Floor(bounds.X - grow));
        var y0 = Math.Max(0, (int)MathF.Floor(bounds.Y - grow));
        var x1 = Math.Min(Width, (int)MathF.Ceiling(bounds.XMax + grow));
        var y1 = Math.Min(Height, (int)MathF.Ceiling(bounds.YMax + grow));
        if (x1 <= x0 || y1 <= y0)
        {
            return;
        }

        var pixels = Target.Pixels;
        var width = Width;
        // painting runs once at start-up, before tiered compilation would get round to these loops
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void Row(int y)
        {
            for (var x = x0; x < x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var c = coverage(p) * opacity;
                if (c <= 0f)
                {
                    continue;
                }

                ref var px = ref pixels[(y * width) + x];
                px = Over(px, paint.At(p), c);
            }
        }

        // big areas (wheels, backdrops) split by rows: every row writes only its own pixels
        if ((long)(x1 - x0) * (y1 - y0) >= ParallelArea)
        {
            Parallel.For(y0, y1, Row);
        }
        else
        {
            for (var y = y0; y < y1; y++)
            {
                Row(y);
            }
        }
    }

    private const int ParallelArea = 128 * 128;
}

/// <summary>Distance fields of the shapes the art is made of (pixel units, y down).</summary>
public static class Sdf
{
    public static DistanceField Circle(Vector2 c, float r) => p => Vector2.Distance(p, c) - r;

    public static DistanceField Ring(Vector2 c, float inner, float outer) => p =>
    {
        var d = Vector2.Distance(p, c);
        return MathF.Max(d - outer, inner - d);
    };

    public static DistanceField RoundedRect(Rect r, float radius)
    {
        radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2);
        var c = r.Center;
        var half = new Vector2(r.Width / 2, r.Height / 2) - new Vector2(radius);
        return p =>
        {
            var q = Vector2.Abs(p - c) - half;
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
        };
    }

    /// <summary>A ring between two angles (degrees counter-clockwise from the top of the picture).</summary>
    public static DistanceField Sector(Vector2 c, float inner, float outer, float fromDeg, float toDeg)
    {
        var ring = Ring(c, inner, outer);
        var span = toDeg - fromDeg;
        if (MathF.Abs(span) >= 360f)
        {
            return ring;
        }

        var half = MathF.Abs(span) / 2 * MathF.PI / 180f;
        var mid = (fromDeg + (span / 2)) * MathF.PI / 180f;

        // axis of the wedge in picture space: top is -y, counter-clockwise on screen turns towards -x
        var axis = new Vector2(-MathF.Sin(mid), -MathF.Cos(mid));
        var side = new Vector2(-axis.Y, axis.X);
        var (sh, ch) = MathF.SinCos(half);
        return p =>
        {
            var v = p - c;
            var q = new Vector2(MathF.Abs(Vector2.Dot(v, side)), Vector2.Dot(v, axis));

            // outward normal of the wedge's edge; behind the apex the distance is to the apex
            var edge = Vector2.Dot(q, new Vector2(sh, ch)) > 0 ? (q.X * ch) - (q.Y * sh) : q.Length();
            return MathF.Max(ring(p), edge);
        };
    }

    /// <summary>A closed polygon (either winding, may be concave).</summary>
    public static DistanceField Polygon(Vector2[] v) => p =>
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - (e * Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0f, 1f));
            d = MathF.Min(d, b.LengthSquared());
            var c1 = p.Y >= v[i].Y;
            var c2 = p.Y < v[j].Y;
            var c3 = (e.X * w.Y) > (e.Y * w.X);
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
            {
                s = -s;
            }
        }

        return s * MathF.Sqrt(d);
    };

    /// <summary>A thick line segment with round ends.</summary>
    public static DistanceField Capsule(Vector2 a, Vector2 b, float radius) => p =>
    {
        var pa = p - a;
        var ba = b - a;
        var h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(ba.LengthSquared(), 1e-6f), 0f, 1f);
        return (pa - (ba * h)).Length() - radius;
    };

    public static DistanceField Union(params DistanceField[] parts) => p =>
    {
        var d = float.MaxValue;
        foreach (var f in parts)
        {
            d = MathF.Min(d, f(p));
        }

        return d;
    };

    public static DistanceField Intersect(DistanceField a, DistanceField b) => p => MathF.Max(a(p), b(p));

    public static DistanceField Subtract(DistanceField a, DistanceField cut) => p => MathF.Max(a(p), -cut(p));

    /// <summary>Grows (positive) or shrinks the shape by a number of pixels.</summary>
    public static DistanceField Offset(DistanceField a, float by) => p => a(p) - by;

    /// <summary>A star with <paramref name="points"/> tips.</summary>
    public static Vector2[] StarPoints(Vector2 c, float outer, float inner, int points, float rotationDeg = 0)
    {
        var pts = new Vector2[points * 2];
        for (var i = 0; i < pts.Length; i++)
        {
            var a = ((rotationDeg + (i * 180f / points)) * MathF.PI) / 180f;
            var r = i % 2 == 0 ? outer : inner;
            pts[i] = c + new Vector2(MathF.Sin(a) * r, -MathF.Cos(a) * r);
        }

        return pts;
    }

    public static Rect CircleBounds(Vector2 c, float r) => new(c.X - r, c.Y - r, r * 2, r * 2);

    public static Rect Bounds(ReadOnlySpan<Vector2> pts)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in pts)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}
