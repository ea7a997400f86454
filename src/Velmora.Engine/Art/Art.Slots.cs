/*
 * Paints slot-machine artwork: ten reel symbols, a hollow gold reel frame and a picture of three
 * digit reels. SlotSymbol turns any id into an index from 0 to 9, which picks both the sprite name
 * and the branch in PaintSlot, so the name list and the switch must keep the same order. The
 * symbols are drawn in a 128-pixel box from polygons, capsules, circles and the Ellipse field,
 * with Glossy and Spot giving many of them the same shading. Layers are painted back to front, and
 * the digit picture builds its numerals from seven-segment strokes.
 */
namespace Velmora.Engine.Art;

public static partial class Art
{
    /// <summary>Slot symbol ids, in the order <see cref="SlotSymbol"/> paints them.</summary>
    public static readonly string[] SlotSymbolNames = ["cherry", "lemon", "bell", "bar", "seven", "star", "diamond", "grape", "wild", "scatter"];

    /// <summary>
    /// Taken from the name list, so adding a name widens the wrap in SlotSymbol. Without a case of
    /// its own in PaintSlot, the new id would be painted by the default branch.
    /// </summary>
    public static int SlotSymbolCount => SlotSymbolNames.Length;

    /// <summary>A 128 x 128 reel symbol; ids outside 0..9 wrap round.</summary>
    public static Sprite SlotSymbol(int id)
    {
        // In C# the remainder keeps the sign of the left operand, so one % is not enough for
        // negative ids. For -1 it gives -1, then 9, then 9; for 12 it gives 2, then 12, then 2.
        var i = ((id % SlotSymbolCount) + SlotSymbolCount) % SlotSymbolCount;
        return Get("slot-" + SlotSymbolNames[i], 128, 128, p => PaintSlot(p, i));
    }

    /// <summary>A gold frame with a clear middle, nine-slice, to lay over a reel.</summary>
    public static Sprite ReelFrame => Get("reel-frame", 128, 128, PaintReelFrame, Border.All(40));

    /// <summary>Three digit reels in a gold frame showing a draw: the picture of a three-digit draw game.</summary>
    public static Sprite DigitReels => Get("digit-reels", 192, 160, PaintDigitReels);

    /// <summary>
    /// Turns the point into the ellipse's own axes and divides by the radii, which makes the
    /// outline a unit circle. The result is zero on the outline and negative inside, but
    /// approximate elsewhere: with radii 46 and 34, a point 4 pixels past the long end reads about
    /// 3. Both radii must be non-zero. With y downward, a negative angle lifts the right-hand end.
    /// </summary>
    private static DistanceField Ellipse(Vector2 c, float a, float b, float rotationDeg = 0)
    {
        var (s, co) = MathF.SinCos(rotationDeg * MathF.PI / 180f);
        var m = MathF.Min(a, b);
        return p =>
        {
            var v = p - c;
            var x = ((v.X * co) + (v.Y * s)) / a;
            var y = ((-v.X * s) + (v.Y * co)) / b;
            return (MathF.Sqrt((x * x) + (y * y)) - 1f) * m;
        };
    }

    /// <summary>
    /// Shadow, body and inner glow must run in this order, as each is laid over the one before.
    /// light is the centre of the radial gradient, so placing it above or up and left of the middle
    /// sets where the light seems to come from. The inner rim is derived from dark, so a caller
    /// need not choose a third colour.
    /// </summary>
    private static void Glossy(Painter p, DistanceField shape, Rect box, Vector2 light, Color lit, Color dark, float radius)
    {
        p.Shadow(shape, box, new Vector2(2, 4), 4, Shade.Hex("#00000070"));
        p.Fill(shape, box, Paint.Radial(light, radius, lit, dark));
        p.InnerGlow(shape, box, 5, Shade.Alpha(Shade.Darken(dark, 0.4f), 0.6f));
    }

    /// <summary>
    /// Both gradient colours are white and differ only in alpha, so the highlight fades out without
    /// turning grey.
    /// </summary>
    private static void Spot(Painter p, Vector2 c, float r, float alpha = 0.85f) =>
        p.FillCircle(c, r, Paint.Radial(c, r, Color.White with { A = alpha }, Color.White with { A = 0 }));

    /// <summary>
    /// Expects the wrapped index from SlotSymbol. Each case sets its own drawing order, so moving a
    /// call within a case changes what covers what.
    /// </summary>
    private static void PaintSlot(Painter p, int id)
    {
        var box = new Rect(0, 0, 128, 128);
        switch (id)
        {
            case 0:
            {
                var stem = Shade.Hex("#3E8E2A");
                // Both stems meet at (70, 24), and their lower ends lie inside the cherries, which
                // are painted later and hide them.
                p.Fill(Sdf.Capsule(new Vector2(44, 80), new Vector2(70, 24), 3.5f), box, stem);
                p.Fill(Sdf.Capsule(new Vector2(86, 84), new Vector2(70, 24), 3.5f), box, stem);
                var leaf = Ellipse(new Vector2(86, 24), 20, 9, -25);
                p.Fill(leaf, box, Paint.Linear(new Vector2(70, 16), new Vector2(100, 32), Shade.Hex("#8BD448"), Shade.Hex("#2E7A1E")));
                p.Fill(Sdf.Capsule(new Vector2(70, 26), new Vector2(102, 18), 0.8f), box, Shade.Hex("#2A6A18"));
                // The centres are about 44 pixels apart and the radii add to 46, so the second
                // cherry slightly overlaps the first and casts its shadow on it.
                foreach (var c in new[] { new Vector2(42, 88), new Vector2(86, 92) })
                {
                    Glossy(p, Sdf.Circle(c, 23), box, c - new Vector2(8, 9), Shade.Hex("#FF5A5A"), Shade.Hex("#8A0010"), 32);
                    Spot(p, c - new Vector2(9, 9), 7);
                }

                break;
            }

            case 1:
            {
                // The cosine and sine of -20 degrees, matching the rotation of the ellipse below.
                // Change one and the other must follow, or the tips slide off the lemon's long
                // axis.
                var axis = new Vector2(0.94f, -0.342f);
                // The capsule reaches 45 + 4 = 49 pixels from the centre and the ellipse 46, so a
                // 3-pixel nub sticks out at each end.
                var body = Sdf.Union(
                    Ellipse(new Vector2(64, 66), 46, 34, -20),
                    Sdf.Capsule(new Vector2(64, 66) - (axis * 45), new Vector2(64, 66) + (axis * 45), 4));
                Glossy(p, body, box, new Vector2(50, 50), Shade.Hex("#FFF68A"), Shade.Hex("#D49A00"), 70);
                Spot(p, new Vector2(46, 50), 10, 0.6f);
                p.Fill(Ellipse(new Vector2(78, 28), 14, 6, -35), box, Shade.Hex("#4CA830"));
                break;
            }

            case 2:
            {
                Vector2[] bell = [new(64, 20), new(82, 26), new(90, 46), new(94, 76), new(106, 92), new(22, 92), new(34, 76), new(38, 46), new(46, 26)];
                // Body, rim and top knob are joined into one field so that shadow, gradient and
                // glow treat them as a single piece with no seams.
                var shape = Sdf.Union(Sdf.Offset(Sdf.Polygon(bell), 3), Sdf.Capsule(new Vector2(20, 94), new Vector2(108, 94), 7), Sdf.Circle(new Vector2(64, 16), 7));
                // The clapper goes first. It spans y 96 to 116 and the rim reaches y 101, so the
                // bell covers its top and it seems to hang from inside.
                p.FillCircle(new Vector2(64, 106), 10, Paint.Radial(new Vector2(60, 102), 12, Shade.Hex("#FFF0B0"), Shade.Hex("#8A6010")));
                Glossy(p, shape, box, new Vector2(50, 40), Shade.Hex("#FFF2A8"), Shade.Hex("#B07810"), 80);
                p.Fill(Sdf.Capsule(new Vector2(46, 40), new Vector2(40, 78), 4), box, Shade.Hex("#FFFFFF60"));
                break;
            }

            case 3:
            {
                var plate = new Rect(12, 30, 104, 68);
                var shape = Sdf.RoundedRect(plate, 12);
                Glossy(p, shape, box, new Vector2(64, 30), Shade.Hex("#4A4A56"), Shade.Hex("#08080C"), 80);
                p.Stroke(Sdf.RoundedRect(new Rect(15, 33, 98, 62), 10), box, 3.5f, Paint.Vertical(30, 98, Shade.Hex("#FFE9A0"), Shade.Hex("#A87410")));
                var band = new Rect(22, 48, 84, 32);
                p.Fill(Sdf.RoundedRect(band, 6), band, Paint.Vertical(48, 80, Shade.Hex("#FF4040"), Shade.Hex("#9A0A14")));
                // A translucent strip over y 50 to 62, the upper part of the red band, gives it a
                // curved, glassy look.
                p.Fill(Sdf.RoundedRect(new Rect(24, 50, 80, 12), 5), box, Shade.Hex("#FFFFFF40"));
                break;
            }

            case 4:
            {
                Vector2[] seven = [new(26, 20), new(104, 20), new(104, 38), new(66, 108), new(42, 108), new(80, 40), new(26, 40)];
                var shape = Sdf.Offset(Sdf.Polygon(seven), 1);
                p.Shadow(shape, box, new Vector2(2, 4), 4, Shade.Hex("#00000080"));
                // The wide gold stroke comes before the red fill, which covers the part lying
                // inside the outline and leaves a gold border outside.
                p.Stroke(shape, box, 8, Paint.Vertical(16, 112, Shade.Hex("#FFF0A8"), Shade.Hex("#A06C08")));
                p.Fill(shape, box, Paint.Vertical(20, 108, Shade.Hex("#FF4A4A"), Shade.Hex("#A00818")));
                // Intersecting with the shape clips the shine to the digit, so it cannot spill
                // beyond the top bar.
                p.Fill(Sdf.Intersect(shape, Sdf.RoundedRect(new Rect(20, 18, 88, 12), 3)), box, Shade.Hex("#FFFFFF50"));
                break;
            }

            case 5:
            {
                var pts = Sdf.StarPoints(new Vector2(64, 68), 56, 24, 5);
                var shape = Sdf.Offset(Sdf.Polygon(pts), -2);
                // The offsets add up: -2 above and 3 here put the edge 1 pixel outside the star's
                // points. The stroke below repeats the 3 to follow the same edge.
                Glossy(p, Sdf.Offset(shape, 3), box, new Vector2(50, 46), Shade.Hex("#FFF6B0"), Shade.Hex("#E08A00"), 70);
                p.Stroke(Sdf.Offset(shape, 3), box, 2, Shade.Hex("#A05A00"));
                Spot(p, new Vector2(52, 50), 9, 0.5f);
                break;
            }

            case 6:
            {
                Vector2[] gem = [new(38, 30), new(90, 30), new(114, 54), new(64, 112), new(14, 54)];
                p.Shadow(Sdf.Polygon(gem), box, new Vector2(2, 4), 4, Shade.Hex("#00000070"));
                // This base colour lies under the whole stone, so the soft edges where facets meet
                // blend with blue and not with the background.
                p.FillPolygon(gem, Shade.Hex("#1AA8D8"));
                // The six facets share the inner corners (50, 54) and (78, 54) and the outline's
                // own corners. Moving one of these points means changing it in each polygon that
                // uses it, or a gap opens.
                p.FillPolygon([new(38, 30), new(90, 30), new(78, 54), new(50, 54)], Shade.Hex("#9AF0FF"));
                p.FillPolygon([new(14, 54), new(38, 30), new(50, 54)], Shade.Hex("#5AD2F2"));
                p.FillPolygon([new(114, 54), new(90, 30), new(78, 54)], Shade.Hex("#3AB8E4"));
                p.FillPolygon([new(14, 54), new(50, 54), new(64, 112)], Shade.Hex("#1488C0"));
                p.FillPolygon([new(50, 54), new(78, 54), new(64, 112)], Shade.Hex("#40C4EE"));
                p.FillPolygon([new(78, 54), new(114, 54), new(64, 112)], Shade.Hex("#0A6A9E"));
                p.StrokePolygon(gem, 1.5f, Shade.Hex("#064A70"));
                Spot(p, new Vector2(52, 38), 6);
                break;
            }

            case 7:
            {
                p.Fill(Sdf.Capsule(new Vector2(64, 30), new Vector2(70, 10), 3), box, Shade.Hex("#6A4A20"));
                p.Fill(Ellipse(new Vector2(88, 22), 20, 9, -15), box, Paint.Linear(new Vector2(70, 14), new Vector2(106, 30), Shade.Hex("#8BD448"), Shade.Hex("#2E7A1E")));
                // Rows of four, three, two and one, each starting 12 pixels further right. Grapes
                // are 24 apart and 25 wide, so neighbours just touch.
                float[][] rows = [[28, 52, 76, 100], [40, 64, 88], [52, 76], [64]];
                for (var row = 0; row < rows.Length; row++)
                {
                    foreach (var x in rows[row])
                    {
                        // Rows are 20 pixels apart, less than a grape's width, so each row
                        // overlaps the one above and its shadows fall on it. The last grape is
                        // centred at y 104.
                        var c = new Vector2(x, 44 + (row * 20));
                        p.Shadow(Sdf.Circle(c, 12.5f), box, new Vector2(1, 3), 3, Shade.Hex("#00000060"));
                        p.FillCircle(c, 12.5f, Paint.Radial(c - new Vector2(4, 5), 18, Shade.Hex("#C48AF0"), Shade.Hex("#3E0E6E")));
                        Spot(p, c - new Vector2(4, 5), 3.5f, 0.7f);
                    }
                }

                break;
            }

            case 8:
            {
                var c = new Vector2(64, 64);
                Glossy(p, Sdf.Circle(c, 56), box, new Vector2(48, 40), Shade.Hex("#E070FF"), Shade.Hex("#4A0A7A"), 90);
                // The ring covers the outer 6 pixels of the disc, hiding the glow at its rim
                // beneath a gold border.
                p.FillRing(c, 50, 56, Paint.Vertical(8, 120, Shade.Hex("#FFF0A8"), Shade.Hex("#A87410")));
                var pts = Sdf.StarPoints(c, 40, 17, 5);
                p.Fill(Sdf.Offset(Sdf.Polygon(pts), 1), box, Paint.Vertical(24, 104, Shade.Hex("#FFF6C0"), Shade.Hex("#E0A010")));
                p.Stroke(Sdf.Offset(Sdf.Polygon(pts), 1), box, 1.5f, Shade.Hex("#7A4A00"));
                Spot(p, new Vector2(44, 34), 10, 0.35f);
                break;
            }

            default:
            {
                var c = new Vector2(64, 64);
                var burst = Sdf.Polygon(Sdf.StarPoints(c, 62, 44, 12));
                p.Shadow(burst, box, new Vector2(1, 3), 3, Shade.Hex("#00000070"));
                p.Fill(burst, box, Paint.Radial(c, 62, Shade.Hex("#FF9A20"), Shade.Hex("#D02A10")));
                p.FillCircle(c, 38, Paint.Radial(c - new Vector2(10, 12), 56, Shade.Hex("#FFF2B0"), Shade.Hex("#B87A08")));
                p.FillRing(c, 30, 34, Shade.Hex("#8A5A04"));
                // Corners in the order top, right, bottom, left; going round the outline keeps the
                // polygon from crossing itself.
                var gem = Sdf.Polygon([c + new Vector2(0, -20), c + new Vector2(17, 0), c + new Vector2(0, 20), c + new Vector2(-17, 0)]);
                p.Fill(gem, box, Paint.Linear(c - new Vector2(0, 20), c + new Vector2(0, 20), Shade.Hex("#FF7AA0"), Shade.Hex("#A0102E")));
                Spot(p, c - new Vector2(14, 16), 8, 0.5f);
                break;
            }
        }
    }

    private static void PaintReelFrame(Painter p)
    {
        var outer = new Rect(2, 2, 124, 124);
        var inner = new Rect(16, 16, 96, 96);
        // Subtracting the inner rectangle leaves a band 14 pixels wide. The rounded corners end 24
        // pixels in from the sprite's edge, within the 40-pixel nine-slice border, so stretching
        // does not distort them.
        var frame = Sdf.Subtract(Sdf.RoundedRect(outer, 18), Sdf.RoundedRect(inner, 8));
        p.Fill(frame, outer, Paint.Linear(new Vector2(0, 0), new Vector2(128, 128), Shade.Hex("#FFEBA0"), Shade.Hex("#8A5E0C")));
        p.Stroke(Sdf.RoundedRect(new Rect(8, 8, 112, 112), 13), outer, 1.5f, Shade.Hex("#FFF6D080"));
        p.Stroke(Sdf.RoundedRect(inner, 8), outer, 2f, Shade.Hex("#5A3C06"));

        // shade the inside just within the frame so the reel looks set in
        p.Fill(p2 =>
        {
            // Points deeper than 10 pixels are reported as outside, which turns the filled
            // rectangle into a 10-pixel band along its edge and leaves the middle clear.
            var d = Sdf.RoundedRect(inner, 8)(p2);
            return d < -10 ? 1 : d;
        }, inner, Paint.Custom(q =>
        {
            // Negated so that depth counts up going inward. Opacity is 0.55 at the frame, 0.275 at
            // 5 pixels and 0 at 10, so the shade ends just where the band does.
            var d = -Sdf.RoundedRect(inner, 8)(q);
            return Shade.Hex("#000000") with { A = MathF.Max(0, 1 - (d / 10f)) * 0.55f };
        }));
    }

    // segments a to g of a seven-segment digit, lit per digit 0 to 9
    private static readonly string[] DigitSegments = ["abcdef", "bc", "abdeg", "abcdg", "bcfg", "acdfg", "acdefg", "abc", "abcdefg", "abcdfg"];

    private static void PaintDigitReels(Painter p)
    {
        var box = new Rect(0, 0, 192, 160);
        var outer = new Rect(4, 14, 184, 132);
        p.Shadow(Sdf.RoundedRect(outer, 20), box, new Vector2(0, 4), 5, Shade.Hex("#00000070"));
        p.Fill(Sdf.RoundedRect(outer, 20), outer, Paint.Linear(new Vector2(0, 14), new Vector2(192, 146), Shade.Hex("#FFEBA0"), Shade.Hex("#8A5E0C")));
        p.Stroke(Sdf.RoundedRect(new Rect(9, 19, 174, 122), 16), box, 1.5f, Shade.Hex("#FFF6D080"));
        int[] shown = [3, 4, 7];
        for (var i = 0; i < 3; i++)
        {
            // Windows start at x 18, 72 and 126 with 6 pixels between them. The last ends at 174,
            // leaving 18 pixels on the right as on the left.
            var window = new Rect(18 + (i * 54), 30, 48, 100);
            // a drum: lighter in the middle, shaded toward the top and bottom edges
            p.Fill(Sdf.RoundedRect(window, 7), window, Paint.Custom(q =>
            {
                // Zero at the window's middle, y 80, and 1 at its top and bottom, y 30 and 130.
                // Squaring keeps the centre light: at y 105 the blend is only 0.25.
                var t = MathF.Abs((q.Y - 80) / 50f);
                return Color.Lerp(Shade.Hex("#FFF9EA"), Shade.Hex("#B8A478"), t * t);
            }));
            p.Stroke(Sdf.RoundedRect(window, 7), window, 2f, Shade.Hex("#5A3C06"));
            // A 24-wide digit in a 48-wide window leaves 12 pixels on each side. From y 52 and 56
            // high, it is centred on y 80, where the pay line crosses.
            PaintDigit(p, shown[i], new Vector2(window.X + 12, 52), 24, 56, Shade.Hex("#A3121E"));
        }

        // the pay line across the reels
        p.Fill(Sdf.Capsule(new Vector2(12, 80), new Vector2(180, 80), 1.5f), box, Shade.Hex("#C4161C90"));
    }

    /// <summary>
    /// Looks up the lit segments for the digit, turns each into a capsule and fills them as one
    /// shape. The digit must be 0 to 9, since it indexes the table directly. at is the top-left of
    /// the segment centre lines, so the strokes reach slightly beyond w and h.
    /// </summary>
    private static void PaintDigit(Painter p, int digit, Vector2 at, float w, float h, Color colour)
    {
        // Thick is a capsule radius, so strokes are 6.4 wide. Gap pulls each end back from the
        // corner: two ends meeting there are about 4.9 apart, less than 6.4, so the strokes still
        // join.
        const float Thick = 3.2f, Gap = 3.5f;
        var (x0, y0, x1, ym, y1) = (at.X, at.Y, at.X + w, at.Y + (h / 2), at.Y + h);
        var parts = new List<DistanceField>();
        // For 7 the entry is "abc": the top bar and both right-hand strokes.
        foreach (var seg in DigitSegments[digit])
        {
            // The fallback arm is g, the middle bar; any other unlisted letter would be drawn as
            // that bar too.
            var (a, b) = seg switch
            {
                'a' => (new Vector2(x0 + Gap, y0), new Vector2(x1 - Gap, y0)),
                'b' => (new Vector2(x1, y0 + Gap), new Vector2(x1, ym - Gap)),
                'c' => (new Vector2(x1, ym + Gap), new Vector2(x1, y1 - Gap)),
                'd' => (new Vector2(x0 + Gap, y1), new Vector2(x1 - Gap, y1)),
                'e' => (new Vector2(x0, ym + Gap), new Vector2(x0, y1 - Gap)),
                'f' => (new Vector2(x0, y0 + Gap), new Vector2(x0, ym - Gap)),
                _ => (new Vector2(x0 + Gap, ym), new Vector2(x1 - Gap, ym)),
            };
            parts.Add(Sdf.Capsule(a, b, Thick));
        }

        // One fill of the union blends overlapping ends once, not twice. The box grows by 6 on
        // each side because the strokes extend 3.2 past their centre lines.
        p.Fill(Sdf.Union([.. parts]), new Rect(x0 - 6, y0 - 6, w + 12, h + 12), colour);
    }
}
