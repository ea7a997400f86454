/*
 * Paints a roulette wheel with any pocket count from two up, a ten-segment number wheel, a ball
 * and a pointer. The wheels are layered from the rim inward to the hub, with radii given as
 * fractions of the wheel radius so that the drawing scales with the texture. Coloured bands are
 * filled in one pass by turning each pixel's angle from the top into a segment index, and the
 * dividers are then drawn half a segment away from the centres. The two roulette overloads share
 * one painter and differ in how the texture is obtained.
 */
namespace Velmora.Engine.Art;

public static partial class Art
{
    public static readonly Color PocketRed = Shade.Hex("#C4161C");
    public static readonly Color PocketBlack = Shade.Hex("#141418");
    public static readonly Color PocketGreen = Shade.Hex("#0E8A3E");

    /// <summary>
    /// A 1024-pixel roulette wheel face painted once and kept under <paramref name="name"/>: the first call
    /// for a name decides its pockets (as <see cref="RouletteWheel(int[], Func{int, Color}, int)"/>).
    /// </summary>
    public static Sprite RouletteWheel(string name, int[] pocketOrder, Func<int, Color> pocketColour)
    {
        // These checks run on every call, even for a name already painted, and come before
        // GetTexture, so bad input fails here and not halfway through painting. The null check
        // must precede the read of Length.
        ArgumentNullException.ThrowIfNull(pocketOrder);
        ArgumentNullException.ThrowIfNull(pocketColour);
        ArgumentOutOfRangeException.ThrowIfLessThan(pocketOrder.Length, 2);
        // The painter takes its scale from the texture width, so the size is given only here.
        return GetTexture(name, 1024, 1024, p => PaintRoulette(p, pocketOrder, pocketColour));
    }

    /// <summary>
    /// Paints a roulette wheel face of <paramref name="size"/> pixels: pockets in <paramref name="pocketOrder"/>,
    /// pocket k centred at <see cref="WheelGeometry.PocketAngle"/>(k, count). Numbers are labels placed by the
    /// caller at <see cref="WheelGeometry.RouletteLabelRadius"/>. Each call paints a new texture.
    /// </summary>
    public static Sprite RouletteWheel(int[] pocketOrder, Func<int, Color> pocketColour, int size = 1024)
    {
        ArgumentNullException.ThrowIfNull(pocketOrder);
        ArgumentNullException.ThrowIfNull(pocketColour);
        ArgumentOutOfRangeException.ThrowIfLessThan(pocketOrder.Length, 2);
        var t = new Texture2D("roulette-wheel", size, size);
        // Painting comes first, then the edge bleed over the finished pixels, and the sprite is
        // made last.
        PaintRoulette(new Painter(t), pocketOrder, pocketColour);
        Painter.BleedEdges(t);
        return new Sprite(t, "roulette-wheel");
    }

    /// <summary>The ten-number wheel: ten coloured segments, segment k at <see cref="WheelGeometry.PocketAngle"/>(k, 10).</summary>
    public static Sprite TenWheel => GetTexture("ten-wheel", 768, 768, PaintTenWheel);

    /// <summary>The segment colours of <see cref="TenWheel"/>.</summary>
    public static readonly Color[] TenWheelColours =
    [
        Shade.Hex("#E53935"), Shade.Hex("#FB8C00"), Shade.Hex("#FDD835"), Shade.Hex("#7CB342"), Shade.Hex("#00897B"),
        Shade.Hex("#039BE5"), Shade.Hex("#3949AB"), Shade.Hex("#8E24AA"), Shade.Hex("#D81B60"), Shade.Hex("#6D4C41"),
    ];

    /// <summary>
    /// The ball is 32 pixels across in a 40-pixel sprite, which leaves 4 pixels on each side for
    /// its shadow.
    /// </summary>
    public static Sprite Ball => Get("ball", 40, 40, PaintBall);

    /// <summary>A gold pointer pointing down, to sit above a wheel.</summary>
    public static Sprite Pointer => Get("pointer", 64, 80, PaintPointer);

    /// <summary>
    /// Works in fractions of r from the outside in: wood rim to 0.855, ball track to 0.80, number
    /// band to 0.665, pockets to 0.555, then the cone and turret. Neighbouring zones share these
    /// limits, so moving one means changing each place the same fraction appears.
    /// </summary>
    private static void PaintRoulette(Painter p, int[] order, Func<int, Color> colour)
    {
        var size = p.Width;
        var c = new Vector2(size / 2f, size / 2f);
        // A 2-pixel margin keeps the rim's soft edge off the texture border.
        var r = (size / 2f) - 2;
        var n = order.Length;
        var span = 360f / n;
        // The callback receives the pocket's number, not its position. Resolving colours once here
        // means it runs once per pocket and not once per pixel.
        var colours = order.Select(colour).ToArray();

        // wooden rim with grain running round the wheel
        var woodA = Shade.Hex("#6B3A1E");
        var woodB = Shade.Hex("#3A1C0C");
        p.Fill(Sdf.Ring(c, r * 0.855f, r), Sdf.CircleBounds(c, r), Paint.Custom(q =>
        {
            var v = q - c;
            var d = v.Length() / r;
            var a = MathF.Atan2(v.Y, v.X);
            var grain = Shade.Fractal((a * 40f) + (d * 3f), d * 60f);
            // Peaks at 1 in the middle of the rim, d 0.93, and falls to 0 by 0.855 and 1.005, so
            // the wood looks rounded. The clamp below drops negative values.
            var bevel = 1f - (MathF.Abs(d - 0.93f) / 0.075f);
            var baseC = Color.Lerp(woodB, woodA, (grain * 0.7f) + 0.15f);
            return Shade.Lighten(baseC, MathF.Max(0, bevel) * 0.18f);
        }));
        p.StrokeCircle(c, r - 1, 2f, Shade.Hex("#2A1206"));
        p.StrokeCircle(c, r * 0.965f, r * 0.008f, Shade.Hex("#D9A94ACC"));

        // ball track: polished darker wood, lit from the top
        p.Fill(Sdf.Ring(c, r * 0.80f, r * 0.855f), Sdf.CircleBounds(c, r), Paint.Linear(c - new Vector2(0, r), c + new Vector2(0, r), Shade.Hex("#4A2A16"), Shade.Hex("#24120A")));
        p.StrokeCircle(c, r * 0.855f, r * 0.008f, Shade.Hex("#E0B860"));

        // number band and pocket ring, one pass over the angle
        var inner = r * 0.555f;
        p.Fill(Sdf.Ring(c, inner, r * 0.80f), Sdf.CircleBounds(c, r), Paint.Custom(q =>
        {
            var v = q - c;
            var d = v.Length() / r;
            var a = Shade.AngleFromTop(v);
            // Adding half a span centres pocket 0 on the top, and the remainder wraps the last
            // half pocket back to it. With 37 pockets the span is about 9.73; an angle of 356
            // gives 360.9 / 9.73, floor 37, and 37 % 37 is 0.
            var k = (int)MathF.Floor((a + (span / 2)) / span) % n;
            var col = colours[k];
            // Inside this radius are the pockets, outside it the number band; both take the same
            // colour but are shaded differently.
            if (d < 0.665f)
            {
                // pockets sit lower and darker, shaded towards the centre
                var depth = (d - 0.555f) / 0.11f;
                // Depth is 0 at the inner edge and 1 at the outer, so the darkening eases from
                // 0.45 to 0.20.
                return Shade.Darken(col, 0.45f - (depth * 0.25f));
            }

            var sheen = 1f - (MathF.Abs(d - 0.735f) / 0.065f);
            return Shade.Lighten(col, MathF.Max(0, sheen) * 0.08f);
        }));

        // brass frets between pockets and round the bands
        var fret = Shade.Hex("#E8C46A");
        for (var k = 0; k < n; k++)
        {
            // Half a span past the centre of pocket k is its border with the next one, so n frets
            // close the circle.
            var dir = Shade.DirectionFromTop((k * span) + (span / 2));
            var a = c + (dir * inner);
            var b = c + (dir * r * 0.80f);
            p.Fill(Sdf.Capsule(a, b, r * 0.0045f), Bounds(a, b, 3), fret);
            // A second, thicker piece covers only the pocket zone, from the inner edge out to
            // 0.665, so the dividers look taller there than across the numbers.
            var mid = c + (dir * r * 0.665f);
            p.Fill(Sdf.Capsule(a, mid, r * 0.008f), Bounds(a, mid, 4), Paint.Linear(a, mid, Shade.Hex("#8A6A30"), Shade.Hex("#F4DC98")));
        }

        // The circles follow the frets so that they cover the ends and crossings.
        p.StrokeCircle(c, r * 0.80f, r * 0.007f, fret);
        p.StrokeCircle(c, r * 0.665f, r * 0.007f, fret);
        p.StrokeCircle(c, inner, r * 0.01f, Shade.Hex("#B08838"));

        // the cone: turned wood falling to the turret
        p.Fill(Sdf.Circle(c, inner - (r * 0.005f)), Sdf.CircleBounds(c, inner), Paint.Custom(q =>
        {
            var v = q - c;
            var d = v.Length() / inner;
            var a = MathF.Atan2(v.Y, v.X);
            var grain = Shade.Fractal(a * 8f, d * 18f);
            // The dot product with a unit vector pointing up and left runs from -1 to 1 and is
            // mapped to 0 to 1, lighting the cone from that side. The tiny nudge keeps the exact
            // centre from being a zero vector, which cannot be normalised.
            var light = 0.5f + (0.5f * Vector2.Dot(Vector2.Normalize(v + new Vector2(1e-3f)), new Vector2(-0.6f, -0.8f)));
            // The three weights add up to 1, shared between grain, light and distance from the
            // centre.
            var baseC = Color.Lerp(Shade.Hex("#3C1E0E"), Shade.Hex("#8A5530"), (grain * 0.45f) + (light * 0.45f) + (d * 0.1f));
            return baseC;
        }));

        // four brass diamonds on the cone
        for (var i = 0; i < 4; i++)
        {
            // Diagonal directions, 45, 135, 225 and 315 degrees, put the diamonds between the
            // turret arms, which point at multiples of 90.
            var dir = Shade.DirectionFromTop(45 + (i * 90));
            var side = new Vector2(-dir.Y, dir.X);
            var m = c + (dir * r * 0.40f);
            // Each diamond spans 0.33 to 0.47 of r, clear of the hub at 0.20 and the cone's edge
            // at 0.555. Points 1 and 3 are the sideways corners, so the gradient runs across the
            // narrow width.
            Vector2[] dia = [m + (dir * r * 0.07f), m + (side * r * 0.025f), m - (dir * r * 0.07f), m - (side * r * 0.025f)];
            p.FillPolygon(dia, Paint.Linear(dia[1], dia[3], Shade.Hex("#FFF0B8"), Shade.Hex("#9A7420")));
        }

        // turret: polished metal hub with four arms and a knob
        var hub = r * 0.20f;
        p.Shadow(Sdf.Circle(c, hub), Sdf.CircleBounds(c, hub), new Vector2(r * 0.01f, r * 0.015f), r * 0.02f, Shade.Hex("#00000090"));
        p.FillCircle(c, hub, Paint.Radial(c - new Vector2(hub * 0.35f, hub * 0.45f), hub * 1.5f, Shade.Hex("#FFF3CC"), Shade.Hex("#8C6A24")));
        p.StrokeCircle(c, hub, r * 0.006f, Shade.Hex("#5A4010"));
        for (var i = 0; i < 4; i++)
        {
            var dir = Shade.DirectionFromTop(i * 90);
            // Arms run from the centre over the hub to 0.36 of r. Each is finished with its own
            // shadow and end ball before the next, so later arms lie on top where they meet.
            var tip = c + (dir * r * 0.36f);
            p.Shadow(Sdf.Capsule(c, tip, r * 0.022f), Bounds(c, tip, r * 0.05f), new Vector2(r * 0.008f, r * 0.012f), r * 0.012f, Shade.Hex("#00000080"));
            p.Fill(Sdf.Capsule(c, tip, r * 0.022f), Bounds(c, tip, r * 0.03f), Paint.Linear(c - new Vector2(r * 0.02f, r * 0.02f), c + new Vector2(r * 0.03f, r * 0.03f), Shade.Hex("#F4F4F8"), Shade.Hex("#8A8A96")));
            p.FillCircle(tip, r * 0.034f, Paint.Radial(tip - new Vector2(r * 0.012f, r * 0.014f), r * 0.05f, Color.White, Shade.Hex("#7C7C88")));
        }

        // The knob, at 0.075 of r, is wider than the arms' 0.022 radius and is painted last to
        // hide where the four cross.
        p.FillCircle(c, r * 0.075f, Paint.Radial(c - new Vector2(r * 0.025f, r * 0.03f), r * 0.1f, Color.White, Shade.Hex("#6E6E7A")));
        p.StrokeCircle(c, r * 0.075f, r * 0.004f, Shade.Hex("#40404A"));
        p.Target.MarkChanged();
    }

    private static void PaintTenWheel(Painter p)
    {
        var size = p.Width;
        var c = new Vector2(size / 2f, size / 2f);
        var r = (size / 2f) - 2;
        const int N = 10;
        // 360 / N. Span, N and the length of TenWheelColours must agree, as the segment index
        // reads that array directly.
        const float Span = 36f;

        // gold rim with lamps
        p.Shadow(Sdf.Circle(c, r * 0.98f), Sdf.CircleBounds(c, r), new Vector2(0, r * 0.01f), r * 0.02f, Shade.Hex("#00000080"));
        p.FillCircle(c, r, Paint.Linear(c - new Vector2(r * 0.6f, r), c + new Vector2(r * 0.6f, r), Shade.Hex("#FFE9A0"), Shade.Hex("#8A5E0C")));
        p.FillRing(c, r * 0.86f, r * 0.9f, Shade.Hex("#5A3C06"));
        for (var i = 0; i < 20; i++)
        {
            // Twenty lamps, 18 degrees apart and starting at 9. Segment borders fall at 18, 54 and
            // so on, so each has a lamp 9 degrees to either side.
            var m = c + (Shade.DirectionFromTop((i * 18) + 9) * r * 0.93f);
            p.FillCircle(m, r * 0.035f, Paint.Radial(m - new Vector2(r * 0.01f), r * 0.04f, Color.White, Shade.Hex("#FFC940")));
        }

        var outer = r * 0.86f;
        p.Fill(Sdf.Circle(c, outer), Sdf.CircleBounds(c, outer), Paint.Custom(q =>
        {
            var v = q - c;
            var a = Shade.AngleFromTop(v);
            // The half span centres segment 0 on the top. An angle of 350 gives 368 / 36, floor
            // 10, and 10 % 10 is 0.
            var k = (int)MathF.Floor((a + (Span / 2)) / Span) % N;
            // Position across the segment, from 0 at one border to 1 at the other: for 350
            // degrees, 368 % 36 is 8, or about 0.22.
            var within = ((a + (Span / 2)) % Span) / Span;
            var col = TenWheelColours[k];
            var d = v.Length() / outer;
            // A cosine hump: 0.12 in the middle of a segment and 0 at its borders, so each one
            // looks slightly domed. At 0.22 it is about 0.08.
            var shade = 0.12f * MathF.Cos((within - 0.5f) * MathF.PI);
            return Shade.Darken(Shade.Lighten(col, shade), (1 - d) * 0.25f);
        }));

        for (var k = 0; k < N; k++)
        {
            // Dividers start at the wheel's centre; the hub is painted afterwards and hides where
            // they meet.
            var dir = Shade.DirectionFromTop((k * Span) + (Span / 2));
            var b = c + (dir * outer);
            p.Fill(Sdf.Capsule(c, b, r * 0.008f), Bounds(c, b, 4), Shade.Hex("#FFF2C0"));
        }

        p.StrokeCircle(c, outer, r * 0.012f, Shade.Hex("#FFF2C0"));
        var hub = r * 0.2f;
        p.Shadow(Sdf.Circle(c, hub), Sdf.CircleBounds(c, hub), new Vector2(0, r * 0.012f), r * 0.03f, Shade.Hex("#000000A0"));
        p.FillCircle(c, hub, Paint.Radial(c - new Vector2(hub * 0.3f, hub * 0.4f), hub * 1.4f, Shade.Hex("#FFF3C4"), Shade.Hex("#9A6A10")));
        p.FillCircle(c, hub * 0.62f, Paint.Radial(c + new Vector2(hub * 0.2f, hub * 0.25f), hub, Shade.Hex("#FFE9A0"), Shade.Hex("#7A5008")));
        p.StrokeCircle(c, hub, r * 0.006f, Shade.Hex("#5A3C06"));
        p.Target.MarkChanged();
    }

    private static void PaintBall(Painter p)
    {
        var c = new Vector2(20, 20);
        p.Shadow(Sdf.Circle(c, 16), Sdf.CircleBounds(c, 16), new Vector2(1.5f, 2.5f), 2.5f, Shade.Hex("#00000080"));
        p.FillCircle(c, 16, Paint.Radial(new Vector2(15, 14), 24, Color.White, Shade.Hex("#A8ACB8")));
        // A small highlight up and left of centre, fading to transparent white, on the side
        // opposite the shadow.
        p.FillCircle(new Vector2(14, 13), 4.5f, Paint.Radial(new Vector2(14, 13), 4.5f, Color.White, Shade.Hex("#FFFFFF00")));
    }

    private static void PaintPointer(Painter p)
    {
        Vector2[] tri = [new(6, 6), new(58, 6), new(32, 74)];
        p.Shadow(Sdf.Offset(Sdf.Polygon(tri), 2), Sdf.Bounds(tri), new Vector2(0, 3), 3, Shade.Hex("#00000090"));
        p.Fill(Sdf.Offset(Sdf.Polygon(tri), 2), Sdf.Bounds(tri), Paint.Linear(new(6, 6), new(58, 40), Shade.Hex("#FFF0B0"), Shade.Hex("#A87410")));
        // This facet starts on the centre line, x 32, so its translucent black darkens the right
        // half and gives the pointer a ridge. The outline and red stud come later and stay
        // unshaded.
        Vector2[] facet = [new(32, 10), new(52, 10), new(32, 66)];
        p.FillPolygon(facet, Shade.Hex("#00000030"));
        p.Stroke(Sdf.Offset(Sdf.Polygon(tri), 2), Sdf.Bounds(tri), 1.5f, Shade.Hex("#5A3C06"));
        p.FillCircle(new Vector2(32, 20), 6, Paint.Radial(new Vector2(30, 18), 7, Color.White, Shade.Hex("#C02020")));
    }

    /// <summary>
    /// Box around the segment from a to b, grown on each side to make room for a capsule's
    /// thickness. Minimum and absolute difference let the ends come in any order: (10, 50) and (30,
    /// 20) grown by 4 give x 6, y 16, width 28, height 38.
    /// </summary>
    private static Rect Bounds(Vector2 a, Vector2 b, float grow) =>
        new(MathF.Min(a.X, b.X) - grow, MathF.Min(a.Y, b.Y) - grow, MathF.Abs(a.X - b.X) + (2 * grow), MathF.Abs(a.Y - b.Y) + (2 * grow));
}
