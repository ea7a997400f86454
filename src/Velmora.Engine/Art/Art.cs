/*
 * Serves user-interface and game pictures by name. A property or method hands a name, a size and a
 * paint routine to Get or GetTexture, which runs the routine only when the shared dictionary has
 * no sprite of that name. Get packs the result into the shared atlas, while GetTexture gives the
 * sprite a texture of its own. One lock covers the dictionary, the creation of the atlas and the
 * painting, so no set-up call is needed before the first request. Paint routines use fixed pixel
 * coordinates, with y growing downwards, so the size in a request and the numbers in its routine
 * must change together.
 */
namespace Velmora.Engine.Art;

/// <summary>
/// Catalogue walks these values, so a new style is painted with the rest, but ButtonColours gives
/// it the gold colours until it has an arm of its own.
/// </summary>
public enum ButtonStyle
{
    Primary,
    Secondary,
    Danger,
    Gold,
}

/// <summary>
/// Hearts is value 0, so it is also the suit a CardView holds before its first Show.
/// </summary>
public enum Suit
{
    Hearts,
    Diamonds,
    Clubs,
    Spades,
}

/// <summary>
/// The painted sprites the screens use. Everything is painted in code the first time it is asked for
/// and kept for the life of the process (textures survive world resets).
/// </summary>
public static partial class Art
{
    /// <summary>The chip colours by face value; any other value gets the generic teal chip.</summary>
    private static readonly Dictionary<int, Color> ChipPalette = new()
    {
        [5] = Shade.Hex("#D62828"),
        [10] = Shade.Hex("#1F5FD6"),
        [50] = Shade.Hex("#1E9E50"),
        [100] = Shade.Hex("#26262B"),
        [500] = Shade.Hex("#7B2FBF"),
        [1000] = Shade.Hex("#E8B020"),
        [5000] = Shade.Hex("#F06A12"),
    };

    /// <summary>
    /// Chip caches all values outside the palette under one key, which works because they all get
    /// this same colour.
    /// </summary>
    private static readonly Color GenericChip = Shade.Hex("#12908A");

    /// <summary>
    /// Guards both fields below and stays held while a sprite is painted, so two threads asking for
    /// the same name get one sprite. The lock can be entered again by the thread that holds it, so
    /// a paint routine may itself ask for another sprite.
    /// </summary>
    private static readonly Lock Gate = new();
    /// <summary>
    /// Get and GetTexture share these keys. A name must therefore be unique across both, or the
    /// second request returns the first picture and ignores its own size, border and routine.
    /// </summary>
    private static readonly Dictionary<string, Sprite> Named = [];
    /// <summary>
    /// Null until either the Atlas property or Get needs it; both create it under Gate, so they end
    /// up with the same one.
    /// </summary>
    private static Atlas? atlas;

    /// <summary>The shared atlas that holds the small sprites.</summary>
    public static Atlas Atlas
    {
        get
        {
            lock (Gate)
            {
                return atlas ??= new Atlas("art");
            }
        }
    }

    /// <summary>
    /// The corners of radius 20 start 1 px in and end at 21 px, inside the 28 px border, so
    /// stretching affects only the 40 px between the borders and leaves the corners round.
    /// </summary>
    public static Sprite Panel => Get("panel", 96, 96, PaintPanel, Border.All(28));

    public static Sprite PanelLight => Get("panel-light", 96, 96, PaintPanelLight, Border.All(28));

    /// <summary>
    /// The tails and folds end 60 px from either side, within the 72 px borders, so a wide banner
    /// stretches only the plain band between them.
    /// </summary>
    public static Sprite Banner => Get("banner", 320, 80, PaintBanner, new Border(72, 0, 72, 0));

    public static Sprite Field => Get("field", 96, 48, PaintField, Border.All(16));

    public static Sprite Tab => Get("tab", 128, 48, p => PaintTab(p, false), new Border(24, 8, 24, 20));

    public static Sprite TabSelected => Get("tab-selected", 128, 48, p => PaintTab(p, true), new Border(24, 8, 24, 20));

    /// <summary>White antialiased disc, for tinting.</summary>
    public static Sprite Circle => Get("circle", 64, 64, p => p.FillCircle(new Vector2(32, 32), 31, Color.White));

    /// <summary>White ring, 6 px wide at 64 px.</summary>
    public static Sprite Ring => Get("ring", 64, 64, p => p.FillRing(new Vector2(32, 32), 25, 31, Color.White));

    /// <summary>White rounded rectangle, nine-slice, for tinting.</summary>
    public static Sprite RoundedRect => Get("rounded-rect", 48, 48, p => p.FillRoundedRect(new Rect(1, 1, 46, 46), 12, Color.White), Border.All(16));

    /// <summary>Soft white radial glow that fades to nothing at the edge.</summary>
    public static Sprite Glow => Get("glow", 128, 128, PaintGlow);

    /// <summary>A gold bet marker (the dolly on the winning number).</summary>
    public static Sprite Marker => Get("marker", 64, 64, PaintMarker);

    /// <summary>
    /// Larger than the 128 px chip because its ring starts at radius 64 and the chip's face ends at
    /// 58. Drawn at the same scale and centre, the ring surrounds the chip with a 6 px gap.
    /// </summary>
    public static Sprite ChipHighlight => Get("chip-highlight", 152, 152, PaintChipHighlight);

    /// <summary>
    /// The style's name becomes the cache key, so Danger is kept as "button-danger" and each style
    /// is painted once.
    /// </summary>
    public static Sprite Button(ButtonStyle style) =>
        Get("button-" + style.ToString().ToLowerInvariant(), 128, 64, p => PaintButton(p, style), new Border(24, 24, 24, 24));

    /// <summary>A casino chip for a value; values without a colour of their own share a generic chip. The centre is left plain for a label.</summary>
    public static Sprite Chip(int value)
    {
        // 100 gives "chip-100", while 0 and 25 both give "chip-other". Without the shared key,
        // each new amount would take another 128 px square in the atlas.
        var key = ChipPalette.ContainsKey(value) ? value.ToString(System.Globalization.CultureInfo.InvariantCulture) : "other";
        return Get("chip-" + key, 128, 128, p => PaintChip(p, ChipColour(value)));
    }

    /// <summary>The chip's body colour (the generic chip is teal).</summary>
    public static Color ChipColour(int value) => ChipPalette.GetValueOrDefault(value, GenericChip);

    /// <summary>A label colour that reads on the chip's centre.</summary>
    public static Color ChipLabelColour(int value) => value == 1000 ? Shade.Hex("#3A2600") : Color.White;

    /// <summary>
    /// Paints the whole catalogue now (about half a second) instead of sprite by sprite on first use;
    /// safe to call from a worker thread while a loading screen runs. Returns the number of sprites.
    /// </summary>
    public static int PaintAll()
    {
        var n = 0;
        // Catalogue is a lazy iterator, so calling it paints nothing; walking through it does the
        // work. Get takes the lock for one sprite at a time, so another thread can fetch a sprite
        // between two paintings.
        foreach (var s in Catalogue())
        {
            n += s.Width > 0 ? 1 : 0;
        }

        return n;
    }

    /// <summary>Every sprite of the catalogue, painting any not painted yet.</summary>
    public static IEnumerable<Sprite> Catalogue()
    {
        // On an empty atlas this order is also the packing order. With 2 px of padding on each
        // side, the sprites from Panel to Marker fill 1804 px of the first 2048 px shelf. A new
        // sprite property has to be added here by hand, or PaintAll leaves it for its first use.
        yield return Panel;
        yield return PanelLight;
        foreach (var style in Enum.GetValues<ButtonStyle>())
        {
            yield return Button(style);
        }

        yield return Banner;
        yield return Field;
        yield return Tab;
        yield return TabSelected;
        yield return Circle;
        yield return Ring;
        yield return RoundedRect;
        yield return Glow;
        yield return Marker;
        yield return Felt;
        yield return Background;
        foreach (var v in ChipPalette.Keys)
        {
            yield return Chip(v);
        }

        // 0 is not in the palette, so this paints the generic chip; any other unlisted value would
        // do the same.
        yield return Chip(0);
        yield return ChipHighlight;
        yield return CardBlank;
        yield return CardBack;
        foreach (var suit in Enum.GetValues<Suit>())
        {
            yield return Suit(suit);
        }

        yield return TenWheel;
        yield return Ball;
        yield return Pointer;
        for (var i = 0; i < SlotSymbolCount; i++)
        {
            yield return SlotSymbol(i);
        }

        yield return ReelFrame;
        yield return DigitReels;
        yield return Rocket;
        yield return Burst;
    }

    private static Sprite Get(string name, int w, int h, Action<Painter> paint, Border border = default)
    {
        lock (Gate)
        {
            if (!Named.TryGetValue(name, out var s))
            {
                atlas ??= new Atlas("art");
                s = atlas.Add(name, w, h, paint, border);
                // Stored only after painting and packing succeed. If the routine throws, nothing
                // is cached and the next request tries again.
                Named[name] = s;
            }

            return s;
        }
    }

    /// <summary>
    /// Bypasses the atlas, so the sprite shares no page with others and takes no nine-slice border.
    /// </summary>
    private static Sprite GetTexture(string name, int w, int h, Action<Painter> paint)
    {
        lock (Gate)
        {
            if (!Named.TryGetValue(name, out var s))
            {
                var t = new Texture2D(name, w, h);
                paint(new Painter(t));
                // Runs after painting because it works from the finished pixels, and before
                // MarkChanged so that its own writes are included in the change.
                Painter.BleedEdges(t);
                t.MarkChanged();
                s = new Sprite(t, name);
                Named[name] = s;
            }

            return s;
        }
    }

    private static void PaintPanel(Painter p)
    {
        var r = new Rect(1, 1, 94, 94);
        var shape = Sdf.RoundedRect(r, 20);
        // The last two hex digits are alpha: E6 is 230 of 255, so the panel is about 90% opaque
        // and shows a little of what lies behind it.
        p.Fill(shape, r, Paint.Vertical(0, 96, Shade.Hex("#1C2236E6"), Shade.Hex("#0A0D18E6")));
        p.InnerGlow(shape, r, 10, Shade.Hex("#FFFFFF14"));
        // Inset and radius add up to the same corner centre for each outline: 1 + 20, 1.75 + 19.25
        // and 4 + 17 are all 21. Change them together, or the lines drift apart in the corners.
        p.Stroke(Sdf.RoundedRect(new Rect(1.75f, 1.75f, 92.5f, 92.5f), 19.25f), r, 1.5f,
            Paint.Vertical(0, 96, Shade.Hex("#E8C77AB0"), Shade.Hex("#8A6A2A80")));
        p.Stroke(Sdf.RoundedRect(new Rect(4, 4, 88, 88), 17), r, 1f, Shade.Hex("#FFFFFF18"));
    }

    private static void PaintPanelLight(Painter p)
    {
        var r = new Rect(1, 1, 94, 94);
        var shape = Sdf.RoundedRect(r, 20);
        p.Fill(shape, r, Paint.Vertical(0, 96, Shade.Hex("#F7F4EE"), Shade.Hex("#DCD5C6")));
        p.InnerGlow(shape, r, 6, Shade.Hex("#FFFFFF90"));
        p.Stroke(Sdf.RoundedRect(new Rect(1.5f, 1.5f, 93, 93), 19.5f), r, 1.5f, Shade.Hex("#A08858"));
    }

    /// <summary>
    /// The last arm serves Gold and any value without an arm of its own.
    /// </summary>
    private static (Color Top, Color Bottom, Color Edge, Color Lip) ButtonColours(ButtonStyle style) => style switch
    {
        ButtonStyle.Primary => (Shade.Hex("#3DDC84"), Shade.Hex("#128A45"), Shade.Hex("#0B5A2C"), Shade.Hex("#0A4A25")),
        ButtonStyle.Secondary => (Shade.Hex("#5B7DB8"), Shade.Hex("#2A3F6B"), Shade.Hex("#1A2747"), Shade.Hex("#141E38")),
        ButtonStyle.Danger => (Shade.Hex("#F0584A"), Shade.Hex("#A8231A"), Shade.Hex("#6E1510"), Shade.Hex("#5A100C")),
        _ => (Shade.Hex("#FFE48A"), Shade.Hex("#C9931A"), Shade.Hex("#86600E"), Shade.Hex("#6E4C08")),
    };

    private static void PaintButton(Painter p, ButtonStyle style)
    {
        var (top, bottom, edge, lip) = ButtonColours(style);
        const float Radius = 18;

        // a darker lip under the face reads as depth
        var body = new Rect(2, 2, 124, 60);
        p.Shadow(Sdf.RoundedRect(body, Radius), body, new Vector2(0, 1.5f), 2f, Shade.Hex("#00000060"));
        // The lip reaches y = 62 and the face painted over it stops at 58, which leaves a 4 px
        // strip showing below.
        p.Fill(Sdf.RoundedRect(body, Radius), body, lip);
        var face = new Rect(2, 2, 124, 56);
        var faceShape = Sdf.RoundedRect(face, Radius);
        p.Fill(faceShape, face, Paint.Vertical(2, 58, top, bottom));

        // gloss over the upper half
        var gloss = new Rect(6, 4, 116, 24);
        p.Fill(Sdf.RoundedRect(gloss, 12), gloss, Paint.Vertical(4, 28, Shade.Hex("#FFFFFF70"), Shade.Hex("#FFFFFF08")));
        p.InnerGlow(faceShape, face, 4, Shade.Alpha(Shade.Lighten(top, 0.6f), 0.5f));
        // Follows the whole body rather than the face, so the outline encloses the lip too.
        p.Stroke(Sdf.RoundedRect(new Rect(2.5f, 2.5f, 123, 59), Radius), body, 1.25f, Shade.Alpha(edge, 0.9f));
    }

    private static void PaintBanner(Painter p)
    {
        var red = Shade.Hex("#C8102E");
        var dark = Shade.Hex("#7A0A1C");

        // folded tails behind the band
        Vector2[] left = [new(2, 22), new(60, 22), new(60, 74), new(2, 74), new(18, 48)];
        Vector2[] right = [new(318, 22), new(260, 22), new(260, 74), new(318, 74), new(302, 48)];
        p.FillPolygon(left, Paint.Vertical(22, 74, Shade.Darken(red, 0.2f), Shade.Darken(red, 0.45f)));
        p.FillPolygon(right, Paint.Vertical(22, 74, Shade.Darken(red, 0.2f), Shade.Darken(red, 0.45f)));
        // These darker triangles join the band's lower edge at y = 62 to the tails' lower edge at
        // 74, which makes the tails look folded behind it.
        p.FillPolygon([new(44, 62), new(60, 62), new(60, 74)], Shade.Darken(red, 0.65f));
        p.FillPolygon([new(276, 62), new(260, 62), new(260, 74)], Shade.Darken(red, 0.65f));

        var band = new Rect(44, 6, 232, 56);
        p.Shadow(Sdf.RoundedRect(band, 4), band, new Vector2(0, 3), 3, Shade.Hex("#00000070"));
        p.Fill(Sdf.RoundedRect(band, 4), band, Paint.Vertical(6, 62, Shade.Lighten(red, 0.15f), dark));
        var gloss = new Rect(46, 8, 228, 22);
        p.Fill(Sdf.RoundedRect(gloss, 3), gloss, Paint.Vertical(8, 30, Shade.Hex("#FFFFFF50"), Shade.Hex("#FFFFFF00")));
        p.Stroke(Sdf.RoundedRect(new Rect(47, 9, 226, 50), 3), band, 1.5f, Shade.Hex("#F2C45AD0"));
    }

    private static void PaintField(Painter p)
    {
        var r = new Rect(1, 1, 94, 46);
        // Distances are negative inside a shape. The inset below takes the larger of this distance
        // and the negated distance of a copy moved 3 px down, which keeps only what lies in the
        // first and outside the second: a thin strip along the top. The copy runs past the bottom
        // edge, so no strip appears there.
        var shape = Sdf.RoundedRect(r, 10);
        p.Fill(shape, r, Paint.Vertical(1, 47, Shade.Hex("#05070DE0"), Shade.Hex("#141A28E0")));

        // inset: a shadow falling from the top edge
        p.Fill(p2 => MathF.Max(shape(p2), -Sdf.RoundedRect(new Rect(1, 4, 94, 46), 10)(p2)), r, Shade.Hex("#00000070"));
        p.Stroke(Sdf.RoundedRect(new Rect(1.5f, 1.5f, 93, 45), 9.5f), r, 1.25f, Paint.Vertical(1, 47, Shade.Hex("#FFFFFF30"), Shade.Hex("#FFFFFF70")));
    }

    private static void PaintTab(Painter p, bool selected)
    {
        // only the top corners round: the shape runs past the bottom of the picture
        var r = new Rect(1, 1, 126, 60);
        // The shape goes down to y = 61 but the picture ends at 48, so this rectangle, not r,
        // bounds the fills and strokes.
        var clip = new Rect(0, 0, 128, 48);
        var shape = Sdf.RoundedRect(r, 14);
        if (selected)
        {
            p.Fill(shape, clip, Paint.Vertical(1, 48, Shade.Hex("#FFE08A"), Shade.Hex("#C08A18")));
            var gloss = new Rect(5, 3, 118, 18);
            p.Fill(Sdf.RoundedRect(gloss, 10), gloss, Paint.Vertical(3, 21, Shade.Hex("#FFFFFF70"), Shade.Hex("#FFFFFF00")));
            p.Stroke(Sdf.RoundedRect(new Rect(1.5f, 1.5f, 125, 60), 13.5f), clip, 1.25f, Shade.Hex("#7A5408"));
        }
        else
        {
            p.Fill(shape, clip, Paint.Vertical(1, 48, Shade.Hex("#2C3550E8"), Shade.Hex("#161B2CE8")));
            p.Stroke(Sdf.RoundedRect(new Rect(1.5f, 1.5f, 125, 60), 13.5f), clip, 1.25f, Shade.Hex("#8090B860"));
        }
    }

    private static void PaintGlow(Painter p)
    {
        var c = new Vector2(64, 64);
        p.FillRect(new Rect(0, 0, 128, 128), Paint.Custom(q =>
        {
            // 0 at the centre and 1 from 63 px outwards. The corners are about 90 px away, and
            // without the clamp their alpha would turn negative.
            var t = Math.Clamp(Vector2.Distance(q, c) / 63f, 0f, 1f);
            var a = 1 - t;
            // A smoothstep multiplied by a once more, for a soft tail: halfway out, a = 0.5 gives
            // 0.5 x 0.5 = 0.25. Only alpha changes, so the colour stays white for tinting.
            return Color.White with { A = a * a * (3 - (2 * a)) * a };
        }));
    }

    private static void PaintMarker(Painter p)
    {
        var c = new Vector2(32, 32);
        p.Shadow(Sdf.Circle(c, 26), Sdf.CircleBounds(c, 26), new Vector2(0, 2), 3, Shade.Hex("#00000080"));
        p.FillCircle(c, 26, Paint.Radial(new Vector2(24, 22), 36, Shade.Hex("#FFF2B0"), Shade.Hex("#B07A10")));
        // Its light centre sits at the lower right, opposite to that of the disc, so the ring
        // looks sunken.
        p.FillRing(c, 17, 21, Paint.Radial(new Vector2(40, 42), 30, Shade.Hex("#FFF6CC"), Shade.Hex("#8A5A08")));
        p.FillCircle(c, 12, Paint.Radial(new Vector2(28, 28), 16, Color.White, Shade.Hex("#D8D8E0")));
        p.StrokeCircle(c, 26, 1.25f, Shade.Hex("#6A4406"));
    }

    private static void PaintChipHighlight(Painter p)
    {
        var c = new Vector2(76, 76);
        p.FillRect(new Rect(0, 0, 152, 152), Paint.Custom(q =>
        {
            var d = MathF.Abs(Vector2.Distance(q, c) - 66f);
            // A bell curve around radius 66: alpha is 0.85 on the circle, about 0.35 at 6 px from
            // it and 0.07 at 10 px, where the picture's sides are nearest.
            var a = MathF.Exp(-(d * d) / 40f) * 0.85f;
            return Shade.Hex("#FFD54A") with { A = a };
        }));
        p.FillRing(c, 64, 68, Paint.Vertical(8, 144, Shade.Hex("#FFF6C8"), Shade.Hex("#E0A010")));
    }

    private static void PaintChip(Painter p, Color body)
    {
        var c = new Vector2(64, 64);
        const float R = 58;
        p.Shadow(Sdf.Circle(c, R), Sdf.CircleBounds(c, R), new Vector2(0, 3), 4, Shade.Hex("#00000090"));

        // rim edge seen at an angle, then the face
        p.FillCircle(c + new Vector2(0, 2), R, Shade.Darken(body, 0.45f));
        p.FillCircle(c, R, Paint.Radial(new Vector2(52, 44), 80, Shade.Lighten(body, 0.18f), Shade.Darken(body, 0.22f)));

        // six edge inserts around the rim
        var insert = body == ChipColour(100) ? Shade.Hex("#E8E8EC") : Shade.Hex("#F8F6F0");
        for (var i = 0; i < 6; i++)
        {
            // Inserts are centred on 15, 75 and so on to 315 degrees. Each spans 22 degrees,
            // leaving 38 degrees of body colour between them.
            var a = (i * 60f) + 15f;
            p.Fill(Sdf.Sector(c, 43, R - 1.5f, a - 11, a + 11), Sdf.CircleBounds(c, R), insert);
        }

        // dashes of the inner ring
        for (var i = 0; i < 24; i++)
        {
            // One dash every 15 degrees, 9 degrees long, so the gaps are 6 degrees.
            var a = i * 15f;
            p.Fill(Sdf.Sector(c, 40, 42.5f, a - 4.5f, a + 4.5f), Sdf.CircleBounds(c, 43), Shade.Alpha(insert, 0.8f));
        }

        p.StrokeCircle(c, 43, 1.25f, Shade.Darken(body, 0.4f));

        // plain centre for the value label
        p.FillCircle(c, 37, Paint.Radial(new Vector2(56, 50), 52, Shade.Lighten(body, 0.12f), Shade.Darken(body, 0.12f)));
        p.StrokeCircle(c, 37, 1.5f, Shade.Alpha(insert, 0.9f));
        p.StrokeCircle(c, R - 0.5f, 1.25f, Shade.Darken(body, 0.55f));

        // soft shine on the upper left
        p.Fill(Sdf.Circle(c, R - 1), Sdf.CircleBounds(c, R), Paint.Custom(q =>
        {
            // Strongest at (44, 34) with alpha 0.22 and gone 60 px away. The chip's centre is
            // about 36 px off and gets roughly 0.09.
            var t = Vector2.Distance(q, new Vector2(44, 34)) / 60f;
            return Color.White with { A = MathF.Max(0, 1 - t) * 0.22f };
        }));
    }
}
