/*
 * Paints the larger scenery: table felt, lobby backdrop, rocket and explosion. Felt and backdrop
 * go through GetTexture and are computed pixel by pixel by a colour callback, while rocket and
 * burst go through Get and are stacked from distance-field shapes. Each painter works in the fixed
 * pixel coordinates of the size named in its property, so the two must change together. Drawing
 * order matters, since each layer covers the ones before it.
 */
namespace Velmora.Engine.Art;

public static partial class Art
{
    /// <summary>Green table felt with a fine weave and a dark vignette; its own 512 x 512 texture, meant to be stretched.</summary>
    public static Sprite Felt => GetTexture("felt", 512, 512, PaintFelt);

    /// <summary>The lobby backdrop: a deep blue-violet gradient with soft lights; its own 960 x 540 texture.</summary>
    public static Sprite Background => GetTexture("background", 960, 540, PaintBackground);

    /// <summary>A small rocket pointing right (+x), flame at the left.</summary>
    public static Sprite Rocket => Get("rocket", 160, 80, PaintRocket);

    /// <summary>An orange explosion burst.</summary>
    public static Sprite Burst => Get("burst", 256, 256, PaintBurst);

    private static void PaintFelt(Painter p)
    {
        var c = new Vector2(256, 256);
        var centre = Shade.Hex("#22884E");
        var edge = Shade.Hex("#0A3A1E");
        p.FillRect(new Rect(0, 0, 512, 512), Paint.Custom(q =>
        {
            // 362 is the distance from the centre to a corner, 256 times the square root of 2, so
            // t runs from 0 to about 1. Squaring keeps the middle bright: halfway out the blend is
            // only 0.275.
            var t = Vector2.Distance(q, c) / 362f;
            var baseC = Color.Lerp(centre, edge, t * t * 1.1f);

            // fine fibres plus a slower cloudiness
            var fibre = Shade.Noise(q.X * 0.9f, q.Y * 0.9f) - 0.5f;
            var cloud = Shade.Fractal(q.X / 64f, q.Y / 64f) - 0.5f;
            // Each noise value is shifted by half so it can push either way, then weighted to stay
            // subtle.
            var k = (fibre * 0.07f) + (cloud * 0.08f);
            // The sign picks the operation, so the amount passed is never negative. Fibre 0.3 and
            // cloud -0.2 give 0.021 - 0.016 = 0.005, a slight lightening.
            return k >= 0 ? Shade.Lighten(baseC, k) : Shade.Darken(baseC, -k);
        }));
        // Comes after the last pixel is written. The painters given to GetTexture in this class
        // end this way; those given to Get do not.
        p.Target.MarkChanged();
    }

    private static void PaintBackground(Painter p)
    {
        var top = Shade.Hex("#1A1240");
        var bottom = Shade.Hex("#070814");
        var glowA = Shade.Hex("#6A2AA0");
        var glowB = Shade.Hex("#1A5AA0");
        var la = new Vector2(220, 120);
        var lb = new Vector2(760, 380);
        p.FillRect(new Rect(0, 0, 960, 540), Paint.Custom(q =>
        {
            var col = Color.Lerp(top, bottom, q.Y / 540f);
            // The clamp matters because the value is squared below: past 420 pixels a negative
            // result would turn positive and the glow would grow again. At 210 pixels a is 0.5, so
            // the tint weight is 0.25 * 0.55, about 0.14.
            var a = MathF.Max(0, 1 - (Vector2.Distance(q, la) / 420f));
            var b = MathF.Max(0, 1 - (Vector2.Distance(q, lb) / 460f));
            col = Color.Lerp(col, glowA, a * a * 0.55f);
            col = Color.Lerp(col, glowB, b * b * 0.45f);

            // faint diagonal sheen lines and a vignette
            var sheen = MathF.Max(0, MathF.Sin((q.X + q.Y) * 0.02f)) * 0.025f;
            // The centre-to-corner distance is about 550, so v is near 1 in the corners, where the
            // darkening reaches about 0.5.
            var v = Vector2.Distance(q, new Vector2(480, 270)) / 550f;
            col = Shade.Darken(Shade.Lighten(col, sheen), v * v * 0.5f);

            // a little dither so the dark gradient does not band when stretched
            var d = (Shade.Hash((int)q.X, (int)q.Y) - 0.5f) * 1.5f / 255f;
            // The same offset goes to all three channels, so the dither shifts brightness without
            // adding coloured specks.
            return new Color(col.R + d, col.G + d, col.B + d, 1f);
        }));

        // soft out-of-focus lights
        for (var i = 0; i < 16; i++)
        {
            // The loop index, paired with a different second number for each property, lets
            // position, radius, tint and opacity vary separately. A hash of 0.5 gives a radius of
            // 34 and an opacity of 0.07.
            var at = new Vector2(Shade.Hash(i, 3) * 960f, Shade.Hash(i, 7) * 540f);
            var r = 14f + (Shade.Hash(i, 11) * 40f);
            var tint = Color.Lerp(Shade.Hex("#B48CFF"), Shade.Hex("#7CC4FF"), Shade.Hash(i, 13));
            var a = 0.04f + (Shade.Hash(i, 17) * 0.06f);
            // The gradient extends to 1.2 times the radius, beyond the disc, so the rim stops
            // short of the weakest opacity, 0.4 of a.
            p.Fill(Sdf.Circle(at, r), Sdf.CircleBounds(at, r), Paint.Radial(at, r * 1.2f, tint with { A = a }, tint with { A = a * 0.4f }));
        }

        p.Target.MarkChanged();
    }

    private static void PaintRocket(Painter p)
    {
        var box = new Rect(0, 0, 160, 80);

        // flame first, under the body
        Vector2[] flame = [new(42, 27), new(2, 40), new(42, 53)];
        // The gradient runs right to left, from the body to the flame's tip, and its end colour
        // has zero alpha, so the flame thins out to nothing.
        p.Fill(Sdf.Offset(Sdf.Polygon(flame), 3), box, Paint.Linear(new Vector2(42, 40), new Vector2(2, 40), Shade.Hex("#FFF6A0"), Shade.Hex("#FF4A0000")));
        Vector2[] core = [new(42, 33), new(18, 40), new(42, 47)];
        p.Fill(Sdf.Offset(Sdf.Polygon(core), 2), box, Paint.Linear(new Vector2(42, 40), new Vector2(18, 40), Color.White, Shade.Hex("#FFD04000")));

        var red = Shade.Hex("#E02A2A");
        var redDark = Shade.Hex("#8A0A10");
        Vector2[] finTop = [new(46, 24), new(34, 6), new(50, 6), new(72, 24)];
        Vector2[] finBottom = [new(46, 56), new(34, 74), new(50, 74), new(72, 56)];
        p.Fill(Sdf.Offset(Sdf.Polygon(finTop), 2), box, Paint.Vertical(6, 24, Shade.Lighten(red, 0.1f), redDark));
        p.Fill(Sdf.Offset(Sdf.Polygon(finBottom), 2), box, Paint.Vertical(56, 74, redDark, Shade.Darken(redDark, 0.2f)));

        // The capsule's rounded end at x 129 lies inside the cone, which starts at x 110 and runs
        // to the tip, so the union reads as one silhouette for shadow and fill.
        var body = Sdf.Union(
            Sdf.Capsule(new Vector2(50, 40), new Vector2(112, 40), 17),
            Sdf.Offset(Sdf.Polygon([new(110, 23.5f), new(150, 40), new(110, 56.5f)]), 1.5f));
        p.Shadow(body, box, new Vector2(0, 2), 3, Shade.Hex("#00000060"));
        p.Fill(body, box, Paint.Vertical(22, 58, Shade.Hex("#FFFFFF"), Shade.Hex("#8C94A8")));
        // 112 - x is negative to the right of x 112, and the intersection keeps what is inside
        // both fields. That gives a red nose with exactly the body's outline.
        var nose = Sdf.Intersect(body, p2 => 112 - p2.X);
        p.Fill(nose, box, Paint.Vertical(22, 58, Shade.Lighten(red, 0.15f), redDark));
        // The field is negative between x 50 and x 58, which cuts an 8-pixel band out of the body.
        p.Fill(Sdf.Intersect(body, p2 => MathF.Abs(p2.X - 54) - 4), box, Shade.Hex("#B4BCCC"));
        // The larger disc goes first, so the 7-pixel glass on top leaves a 2-pixel rim showing.
        p.FillCircle(new Vector2(92, 38), 9, Shade.Hex("#5A6478"));
        p.FillCircle(new Vector2(92, 38), 7, Paint.Radial(new Vector2(89, 35), 10, Shade.Hex("#BFF0FF"), Shade.Hex("#1A6AA8")));
        Spot(p, new Vector2(89, 35), 3, 0.9f);
        // Drawn last, so the translucent highlight also passes over the band and the porthole's
        // upper edge.
        p.Fill(Sdf.Capsule(new Vector2(56, 30), new Vector2(104, 30), 2.5f), box, Shade.Hex("#FFFFFF90"));
    }

    private static void PaintBurst(Painter p)
    {
        var c = new Vector2(128, 128);
        var box = new Rect(0, 0, 256, 256);
        p.FillRect(box, Paint.Custom(q =>
        {
            // The clamp holds t at 1 beyond 127 pixels, so the square's corners stay fully
            // transparent. Halfway out the alpha is 0.25 * 0.7, or 0.175.
            var t = Math.Clamp(Vector2.Distance(q, c) / 127f, 0f, 1f);
            return Shade.Hex("#FF7A10") with { A = (1 - t) * (1 - t) * 0.7f };
        }));
        // Large star, small star and white core are stacked in that order. Each is brighter and
        // smaller than the last, so painting them the other way round would bury the hot centre.
        p.Fill(Sdf.Polygon(Sdf.StarPoints(c, 118, 52, 14, 6)), box, Paint.Radial(c, 118, Shade.Hex("#FFC040E0"), Shade.Hex("#FF3A0000")));
        p.Fill(Sdf.Polygon(Sdf.StarPoints(c, 84, 40, 10)), box, Paint.Radial(c, 84, Shade.Hex("#FFF4B0"), Shade.Hex("#FF8A2080")));
        p.FillCircle(c, 34, Paint.Radial(c, 34, Color.White, Shade.Hex("#FFF0A0A0")));
    }
}
