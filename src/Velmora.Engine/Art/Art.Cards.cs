/*
 * Paints playing-card artwork: a blank face, a patterned back and the four suit symbols. Each
 * sprite property or method hands a name, a pixel size and a paint callback to Get. Suits are
 * built as distance fields in a 64-unit design box, where negative means inside, and SuitShape
 * then moves and scales that field, so the same outline serves the suit sprite and callers that
 * want another size. Later paint calls cover earlier ones, so the painters run from shadow to fill
 * to lines and ornaments.
 */
using CardSuit = Velmora.Engine.Art.Suit;

namespace Velmora.Engine.Art;

public static partial class Art
{
    /// <summary>
    /// Both painters derive their rectangles from these two constants, but corner radii, the
    /// medallion's offsets and the back's 130-pixel gradient reach are plain pixel numbers that do
    /// not follow a change here.
    /// </summary>
    public const int CardWidth = 150;
    public const int CardHeight = 210;

    public static readonly Color CardRed = Shade.Hex("#D0142C");
    public static readonly Color CardBlack = Shade.Hex("#16161C");

    /// <summary>Card ranks in order, as the rank labels show them.</summary>
    public static readonly string[] Ranks = ["A", "2", "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K"];

    /// <summary>A white card with a border and nothing on it (rank and suits go on top).</summary>
    public static Sprite CardBlank => Get("card-blank", CardWidth, CardHeight, PaintCardBlank);

    /// <summary>A patterned card back.</summary>
    public static Sprite CardBack => Get("card-back", CardWidth, CardHeight, PaintCardBack);

    /// <summary>A suit symbol in its colour, 64 x 64.</summary>
    public static Sprite Suit(Suit suit) => Get("suit-" + suit.ToString().ToLowerInvariant(), 64, 64, p => PaintSuit(p, suit));

    /// <summary>
    /// The alias CardSuit is needed because inside this class the plain name Suit in an expression
    /// finds the Suit method, not the enum.
    /// </summary>
    public static bool IsRed(Suit suit) => suit is CardSuit.Hearts or CardSuit.Diamonds;

    /// <summary>
    /// Suits that are not red fall to black, so a new enum value would come out black without any
    /// error.
    /// </summary>
    public static Color SuitColour(Suit suit) => IsRed(suit) ? CardRed : CardBlack;

    /// <summary>The distance field of a suit drawn in a 64 x 64 box (pixel units).</summary>
    public static DistanceField SuitShape(Suit suit, Vector2 origin, float size)
    {
        // Scale from the 64-unit design box to the requested size: 128 gives 2. Size must not be
        // zero, as the returned field divides by k.
        var k = size / 64f;
        // Any value other than the three named suits gets the club: three lobes, a small circle
        // that closes the gap between them, and the stem.
        var shape = suit switch
        {
            CardSuit.Hearts => Heart(new Vector2(32, 59), 50, false),
            CardSuit.Diamonds => Sdf.Offset(Sdf.Polygon([new(32, 5), new(52, 32), new(32, 59), new(12, 32)]), 1.5f),
            CardSuit.Spades => Sdf.Union(Heart(new Vector2(32, 4), 44, true), StemShape()),
            _ => Sdf.Union(
                Sdf.Circle(new Vector2(32, 18), 12.5f),
                Sdf.Circle(new Vector2(19, 37), 12.5f),
                Sdf.Circle(new Vector2(45, 37), 12.5f),
                Sdf.Circle(new Vector2(32, 32), 8),
                StemShape()),
        };
        // The point is taken back into design units, and the distance is multiplied by k so that
        // it is in pixels again. At size 128, a point 10 design units from the edge reports 20.
        // Without that last factor, edge softness and stroke widths would change with size.
        return p => shape((p - origin) / k) * k;
    }

    /// <summary>
    /// A triangle widening from y 30 to y 60, with a circle bitten out of each flank to curve its
    /// sides inward. Spades and clubs share it.
    /// </summary>
    private static DistanceField StemShape() =>
        Sdf.Subtract(
            Sdf.Polygon([new(32, 30), new(42, 60), new(22, 60)]),
            Sdf.Union(Sdf.Circle(new Vector2(16, 50), 10), Sdf.Circle(new Vector2(48, 50), 10)));

    // the classic heart distance field, tip at 'tip', lobes above it (or below it when flipped)
    private static DistanceField Heart(Vector2 tip, float scale, bool flipped) => p =>
    {
        // The absolute value folds the left half onto the right, so the cases below handle one
        // side. Dividing by scale gives a unit heart with its tip at the origin.
        var x = MathF.Abs((p.X - tip.X) / scale);
        // Image y grows downward, so y is turned to rise from the tip towards the lobes. The lobes
        // peak at about 1.10, so the hearts symbol, with its tip at 59 and scale 50, tops out near
        // y 4.
        var y = (flipped ? p.Y - tip.Y : tip.Y - p.Y) / scale;
        float d;
        // Beyond this diagonal the nearest edge is the round lobe, so the distance is measured to
        // its circle.
        if (y + x > 1f)
        {
            d = Vector2.Distance(new Vector2(x, y), new Vector2(0.25f, 0.75f)) - (MathF.Sqrt(2f) / 4f);
        }
        else
        {
            // Here the nearest edge is either the notch at (0, 1) or the straight side x = y. m
            // projects the point onto that side, and the clamp at 0 makes points below the tip
            // measure to the tip itself.
            var m = 0.5f * MathF.Max(x + y, 0f);
            var a = new Vector2(x, y - 1f).LengthSquared();
            var b = new Vector2(x - m, y - m).LengthSquared();
            // The nearer of the two wins, and the sign is negative between the sides. For x 0 and
            // y 0.5: m is 0.25, a is 0.25, b is 0.125, so d is about -0.354, inside.
            d = MathF.Sqrt(MathF.Min(a, b)) * MathF.Sign(x - y);
        }

        return d * scale;
    };

    private static void PaintSuit(Painter p, Suit suit)
    {
        var shape = SuitShape(suit, Vector2.Zero, 64);
        var box = new Rect(0, 0, 64, 64);
        var col = SuitColour(suit);
        p.Fill(shape, box, Paint.Linear(new Vector2(16, 4), new Vector2(48, 62), Shade.Lighten(col, 0.18f), Shade.Darken(col, 0.18f)));
    }

    private static void PaintCardBlank(Painter p)
    {
        // Two pixels are left free on each side, so the outline and part of the shadow have room
        // within the sprite.
        var r = new Rect(2, 2, CardWidth - 4, CardHeight - 4);
        var shape = Sdf.RoundedRect(r, 12);
        p.Shadow(shape, r, new Vector2(0, 1), 1.5f, Shade.Hex("#00000070"));
        p.Fill(shape, r, Paint.Linear(new Vector2(0, 0), new Vector2(CardWidth, CardHeight), Shade.Hex("#FFFFFF"), Shade.Hex("#ECEAE4")));
        // Moving the rectangle in by half a pixel and cutting the radius from 12 to 11.5 keeps
        // these corners concentric with the filled card.
        p.Stroke(Sdf.RoundedRect(new Rect(2.5f, 2.5f, CardWidth - 5, CardHeight - 5), 11.5f), r, 1.25f, Shade.Hex("#9A9890"));
        p.Stroke(Sdf.RoundedRect(new Rect(6, 6, CardWidth - 12, CardHeight - 12), 8), r, 1f, Shade.Hex("#00000012"));
    }

    private static void PaintCardBack(Painter p)
    {
        var r = new Rect(2, 2, CardWidth - 4, CardHeight - 4);
        var shape = Sdf.RoundedRect(r, 12);
        p.Shadow(shape, r, new Vector2(0, 1), 1.5f, Shade.Hex("#00000070"));
        p.Fill(shape, r, Shade.Hex("#FAF8F2"));
        p.Stroke(Sdf.RoundedRect(new Rect(2.5f, 2.5f, CardWidth - 5, CardHeight - 5), 11.5f), r, 1.25f, Shade.Hex("#9A9890"));

        var inner = new Rect(10, 10, CardWidth - 20, CardHeight - 20);
        var red = Shade.Hex("#A8122A");
        var redDark = Shade.Hex("#6E0A1A");
        p.Fill(Sdf.RoundedRect(inner, 7), inner, Paint.Custom(q =>
        {
            // a lattice of thin diagonal lines over a deep red
            var u = (q.X + q.Y) / 12f;
            // u and v count 12-pixel steps along the two diagonals. The gap to the nearest whole
            // step, times 12, is how far x + y or x - y is from a lattice line.
            var v = (q.X - q.Y) / 12f;
            var lu = MathF.Abs(u - MathF.Round(u)) * 12f;
            var lv = MathF.Abs(v - MathF.Round(v)) * 12f;
            // Full strength up to 0.6 from a line, fading to nothing at 1.6. With x + y = 25, lu
            // is 1, so line is at least 0.6.
            var line = 1f - Math.Clamp(MathF.Min(lu, lv) - 0.6f, 0f, 1f);
            // The panel's corner is about 115 pixels from the centre, so the blend towards the
            // dark red gets to roughly 0.89 there.
            var baseC = Color.Lerp(red, redDark, Vector2.Distance(q, new Vector2(CardWidth / 2f, CardHeight / 2f)) / 130f);
            return Color.Lerp(baseC, Shade.Hex("#E8B4A0"), line * 0.55f);
        }));
        p.Stroke(Sdf.RoundedRect(new Rect(14, 14, CardWidth - 28, CardHeight - 28), 5), inner, 1.5f, Shade.Hex("#F2D08A"));

        // a gold medallion in the middle
        var c = new Vector2(CardWidth / 2f, CardHeight / 2f);
        // Corners run top, right, bottom, left, so the gradients from index 0 to index 2 below go
        // straight down.
        Vector2[] dia = [c + new Vector2(0, -34), c + new Vector2(26, 0), c + new Vector2(0, 34), c + new Vector2(-26, 0)];
        p.Shadow(Sdf.Polygon(dia), Sdf.Bounds(dia), new Vector2(0, 2), 3, Shade.Hex("#00000080"));
        p.FillPolygon(dia, Paint.Linear(dia[0], dia[2], Shade.Hex("#FFF0B0"), Shade.Hex("#B07A10")));
        Vector2[] dia2 = [c + new Vector2(0, -22), c + new Vector2(16, 0), c + new Vector2(0, 22), c + new Vector2(-16, 0)];
        p.FillPolygon(dia2, Paint.Linear(dia2[0], dia2[2], red, redDark));
        p.StrokePolygon(dia, 1.25f, Shade.Hex("#6A4406"));
    }
}
