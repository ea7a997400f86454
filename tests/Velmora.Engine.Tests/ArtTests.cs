/*
 * Checks the engine's painted art from single pixels up to finished sprites, then sound clips,
 * card views and the cost of a frame. Painter and atlas tests draw into textures of their own and
 * read pixels back, while the catalogue tests go through the static Art members, which must hand
 * back the same sprite on a repeated call. Wheels supplies the pocket order, colours and chip
 * values those tests pass in or compare with. Card and frame tests build objects under Boot,
 * advance World by hand, and then read the draw list or per-component counters.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Art;

namespace Velmora.Engine.Tests;

// inside Velmora.Engine.* the bare name would find the namespace first, so the alias sits inside the namespace
#pragma warning disable IDE0065
using Art = Velmora.Engine.Art.Art;
#pragma warning restore IDE0065

public sealed class PainterTests
{
    [Fact]
    public void Filled_circle_is_opaque_inside_clear_outside_and_partial_on_the_edge()
    {
        var t = new Texture2D("t", 32, 32);
        new Painter(t).FillCircle(new Vector2(16, 16), 10, Color.White);

        Assert.Equal(1f, t.GetAlpha(16, 16), 3);
        Assert.Equal(0f, t.GetAlpha(0, 0));
        // Row 3 is at least 12 pixels from the centre row 16, beyond the radius of 10.
        Assert.Equal(0f, t.GetAlpha(16, 3));

        // pixels the edge passes through are neither empty nor full, and the total matches the area
        var partial = 0;
        var sum = 0f;
        for (var y = 0; y < 32; y++)
        {
            for (var x = 0; x < 32; x++)
            {
                var a = t.GetAlpha(x, y);
                // Each pixel adds its covered share, so the sum approximates the area: pi * 100 is
                // about 314, and 2 percent either way allows roughly 308 to 320.
                sum += a;
                if (a is > 0.05f and < 0.95f)
                {
                    partial++;
                }
            }
        }

        // The circumference is about 63 pixels, so the range accepts roughly half to twice that
        // many partly covered pixels.
        Assert.InRange(partial, 30, 120);
        Assert.InRange(sum, MathF.PI * 100 * 0.98f, MathF.PI * 100 * 1.02f);
    }

    [Theory]
    [InlineData(0x00000000u, 1f, 0f, 0f, 0.5f, 1f, 0f, 0f, 0.5f)] // onto nothing: the source as it is
    [InlineData(0xFFFF0000u, 1f, 0f, 0f, 0.5f, 0.5f, 0f, 0.5f, 1f)] // half red over opaque blue
    [InlineData(0x80FF0000u, 1f, 0f, 0f, 0.5f, 0.667f, 0f, 0.333f, 0.75f)] // half over half
    [InlineData(0xFF00FF00u, 1f, 1f, 1f, 0f, 0f, 1f, 0f, 1f)] // fully transparent source changes nothing
    public void Over_composites_straight_alpha(uint dst, float r, float g, float b, float a, float er, float eg, float eb, float ea)
    {
        // Pixels are packed with red in the lowest byte and alpha in the highest. For half over
        // half, alpha is 0.5 + 0.5 * 0.5 = 0.75; red is then 0.5 / 0.75 = 0.667 and blue 0.25 /
        // 0.75 = 0.333, because straight alpha divides the colour by the resulting alpha. Two
        // decimals absorb the 8-bit rounding.
        var px = Painter.Over(dst, new Color(r, g, b, a), 1f);
        Assert.Equal(ea, (px >> 24) / 255f, 2);
        Assert.Equal(er, (px & 0xFF) / 255f, 2);
        Assert.Equal(eg, ((px >> 8) & 0xFF) / 255f, 2);
        Assert.Equal(eb, ((px >> 16) & 0xFF) / 255f, 2);
    }

    [Fact]
    public void Sector_angles_run_counter_clockwise_from_the_top()
    {
        var t = new Texture2D("t", 64, 64);
        // The ring runs from radius 10 to 30 and the sector from 80 to 100 degrees, so a point 20
        // pixels left of the centre lies well inside both ranges.
        new Painter(t).FillSector(new Vector2(32, 32), 10, 30, 80, 100, Color.White);

        Assert.Equal(1f, t.GetAlpha(12, 32), 2); // left of centre: 90 degrees counter-clockwise
        Assert.Equal(0f, t.GetAlpha(52, 32)); // right
        Assert.Equal(0f, t.GetAlpha(32, 12)); // top
        Assert.Equal(0f, t.GetAlpha(30, 32)); // inside the hole
    }

    [Fact]
    public void Bleeding_gives_clear_pixels_beside_a_shape_its_colour_but_no_alpha()
    {
        var t = new Texture2D("t", 16, 16);
        new Painter(t).FillRoundedRect(new Rect(4, 4, 8, 8), 0, new Color(1, 0, 0, 1));
        Painter.BleedEdges(t);

        // filtering between the edge and its clear neighbour then stays red instead of going dark
        Assert.Equal(0x000000FFu, t.GetPixel(3, 8));
        Assert.Equal(0x000000FFu, t.GetPixel(2, 8));
        // The square starts at column 4. Columns 3 and 2 take its red with zero alpha, while
        // column 0, four pixels out, stays entirely zero, so the bleed has a limited reach.
        Assert.Equal(0u, t.GetPixel(0, 8));
        Assert.Equal(0xFF0000FFu, t.GetPixel(8, 8));
    }

    [Fact]
    public void Shapes_clip_to_the_texture_and_polygons_fill_either_winding()
    {
        var t = new Texture2D("t", 16, 16);
        var p = new Painter(t);
        // The circle is centred on a corner and reaches past the texture on every side. The
        // farthest corner is about 22.6 pixels away, under the radius of 40, so every pixel must
        // be full.
        p.FillCircle(new Vector2(0, 0), 40, Color.White);
        Assert.All(t.Pixels, px => Assert.Equal(0xFFFFFFFFu, px));

        var u = new Texture2D("u", 16, 16);
        // This square goes down the left side first and the next one along the top first, so the
        // same corners are given in opposite windings.
        new Painter(u).FillPolygon([new(2, 2), new(2, 14), new(14, 14), new(14, 2)], Color.Black);
        var v = new Texture2D("v", 16, 16);
        new Painter(v).FillPolygon([new(2, 2), new(14, 2), new(14, 14), new(2, 14)], Color.Black);
        Assert.Equal(u.Pixels, v.Pixels);
        Assert.Equal(1f, u.GetAlpha(8, 8));
        Assert.Equal(0f, u.GetAlpha(0, 8));
    }
}

public sealed class AtlasTests
{
    [Fact]
    public void Packed_images_never_overlap_keep_their_padding_and_spill_to_new_pages()
    {
        var atlas = new Atlas("test", 256);
        // A fixed seed repeats the same sizes in each run. The upper bounds are exclusive, so
        // widths are 1 to 89 and heights 1 to 59.
        var rng = new Random(7);
        var sprites = new List<Sprite>();
        for (var i = 0; i < 120; i++)
        {
            var w = rng.Next(1, 90);
            var h = rng.Next(1, 60);
            // Shades run from 1 to 120 and are unique, so a single pixel later tells which image
            // it belongs to.
            var shade = (uint)(i + 1);
            sprites.Add(atlas.Add("s" + i, w, h, p => Array.Fill(p.Target.Pixels, 0xFF000000u | shade)));
        }

        // Without a second page the spill to new pages would go untested.
        Assert.True(atlas.Pages.Count > 1);
        for (var i = 0; i < sprites.Count; i++)
        {
            var a = sprites[i];
            var pa = Padded(a.Region);
            Assert.True(pa.X >= 0 && pa.Y >= 0 && pa.XMax <= 256 && pa.YMax <= 256, $"{a.Name} leaves the page");
            for (var j = i + 1; j < sprites.Count; j++)
            {
                var b = sprites[j];
                // Pages reuse the same coordinates, so two regions collide only when they also
                // share a texture.
                Assert.False(a.Texture == b.Texture && pa.Overlaps(Padded(b.Region)), $"{a.Name} overlaps {b.Name}");
            }

            // the image and its padding hold the image's own pixels, so filtering never bleeds
            var expected = 0xFF000000u | (uint)(i + 1);
            for (var y = (int)pa.Y; y < (int)pa.YMax; y++)
            {
                for (var x = (int)pa.X; x < (int)pa.XMax; x++)
                {
                    Assert.Equal(expected, a.Texture.GetPixel(x, y));
                }
            }
        }
    }

    [Fact]
    public void Padding_repeats_the_edge_pixels_and_too_large_images_are_refused()
    {
        var atlas = new Atlas("test", 64);
        var s = atlas.Add("grad", 4, 4, p =>
        {
            for (var y = 0; y < 4; y++)
            {
                for (var x = 0; x < 4; x++)
                {
                    // Values 0 to 15 are unique, so a padding pixel shows exactly which source
                    // pixel it was copied from.
                    p.Target.SetPixel(x, y, 0xFF000000u | (uint)((y * 4) + x));
                }
            }
        });
        var x0 = (int)s.Region.X;
        var y0 = (int)s.Region.Y;
        // Diagonal padding repeats the corner pixel, here value 0.
        Assert.Equal(s.Texture.GetPixel(x0, y0), s.Texture.GetPixel(x0 - 2, y0 - 2));
        // Column 5 is two past the last column, 3, so it must repeat that column's value in row 1:
        // 1 * 4 + 3 = 7.
        Assert.Equal(s.Texture.GetPixel(x0 + 3, y0 + 1), s.Texture.GetPixel(x0 + 5, y0 + 1));
        Assert.Equal(s.Texture.GetPixel(x0 + 2, y0 + 3), s.Texture.GetPixel(x0 + 2, y0 + 5));
        // A width of 61 would fit a page of 64 by itself; it is refused because the padding on
        // both sides counts too.
        Assert.Throws<ArgumentException>(() => atlas.Add("big", 61, 10, _ => { }));
    }

    /// <summary>
    /// A sprite's region covers only the image, so the padding is added back on all four sides to
    /// get the space it takes up on the page.
    /// </summary>
    private static Rect Padded(Rect r) =>
        new(r.X - Atlas.Padding, r.Y - Atlas.Padding, r.Width + (2 * Atlas.Padding), r.Height + (2 * Atlas.Padding));
}

public sealed class ArtCatalogueTests
{
    /// <summary>
    /// Only names go to the theory as data; the test looks up the matching function itself, so each
    /// case is reported under a readable name.
    /// </summary>
    public static TheoryData<string> Names => new(Catalogue.Keys);

    private static readonly Dictionary<string, Func<Sprite>> Catalogue = Build();

    /// <summary>
    /// Each entry is a function, so building the dictionary paints nothing and a sprite is asked
    /// for only when its test calls the entry.
    /// </summary>
    private static Dictionary<string, Func<Sprite>> Build()
    {
        var d = new Dictionary<string, Func<Sprite>>
        {
            ["Panel"] = () => Art.Panel,
            ["PanelLight"] = () => Art.PanelLight,
            ["Banner"] = () => Art.Banner,
            ["Field"] = () => Art.Field,
            ["Tab"] = () => Art.Tab,
            ["TabSelected"] = () => Art.TabSelected,
            ["Circle"] = () => Art.Circle,
            ["Ring"] = () => Art.Ring,
            ["RoundedRect"] = () => Art.RoundedRect,
            ["Glow"] = () => Art.Glow,
            ["Marker"] = () => Art.Marker,
            ["Felt"] = () => Art.Felt,
            ["Background"] = () => Art.Background,
            ["ChipHighlight"] = () => Art.ChipHighlight,
            ["CardBlank"] = () => Art.CardBlank,
            ["CardBack"] = () => Art.CardBack,
            ["RouletteWheel"] = () => Wheels.European,
            ["TenWheel"] = () => Art.TenWheel,
            ["Ball"] = () => Art.Ball,
            ["Pointer"] = () => Art.Pointer,
            ["ReelFrame"] = () => Art.ReelFrame,
            ["DigitReels"] = () => Art.DigitReels,
            ["Rocket"] = () => Art.Rocket,
            ["Burst"] = () => Art.Burst,
        };
        foreach (var style in Enum.GetValues<ButtonStyle>())
        {
            d["Button." + style] = () => Art.Button(style);
        }

        foreach (var suit in Enum.GetValues<Suit>())
        {
            d["Suit." + suit] = () => Art.Suit(suit);
        }

        // 25 is not among the chip values, so appending it also covers the sprite shared by the
        // other values.
        foreach (var v in Wheels.Chips.Append(25))
        {
            d["Chip." + v] = () => Art.Chip(v);
        }

        for (var i = 0; i < Art.SlotSymbolCount; i++)
        {
            // A for loop has one variable for all its rounds. Without this copy, each lambda would
            // ask for SlotSymbolCount, the value left when the loop ends.
            var id = i;
            d["Slot." + i] = () => Art.SlotSymbol(id);
        }

        return d;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_sprite_is_painted_inside_its_texture_with_a_usable_border(string name)
    {
        var s = Catalogue[name]();
        // A second request must return the same instance, not paint the sprite again.
        Assert.Same(s, Catalogue[name]());
        var r = s.Region;
        Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= s.Texture.Width && r.YMax <= s.Texture.Height);
        // The fixed borders must leave at least some width and height between them for the part
        // that stretches.
        Assert.True(s.Border.Left + s.Border.Right < r.Width && s.Border.Top + s.Border.Bottom < r.Height, "border leaves no middle");

        var opaque = 0;
        var colours = new HashSet<uint>();
        for (var y = (int)r.Y; y < (int)r.YMax; y++)
        {
            for (var x = (int)r.X; x < (int)r.XMax; x++)
            {
                var px = s.Texture.GetPixel(x, y);
                // The shift binds tighter than the comparison, so this tests whether the alpha
                // byte is above 128.
                opaque += px >> 24 > 128 ? 1 : 0;
                colours.Add(px);
            }
        }

        // The limit is 2 percent of the area: a 100 by 100 sprite needs more than 200 mostly
        // opaque pixels.
        Assert.True(opaque > r.Width * r.Height * 0.02f, $"{name} is nearly empty");
        Assert.True(colours.Count > 8, $"{name} is flat");
    }

    [Fact]
    public void Painting_the_catalogue_from_two_threads_at_once_gives_one_sprite_per_name()
    {
        var seen = new System.Collections.Concurrent.ConcurrentBag<Sprite>();
        // One thread walks the catalogue forwards and the other backwards, so they request
        // different sprites at the start and cross on the way. The bag has to be a concurrent one
        // because both add to it.
        Parallel.Invoke(
            () => { foreach (var s in Art.Catalogue()) { seen.Add(s); } },
            () => { foreach (var s in Art.Catalogue().Reverse()) { seen.Add(s); } });

        var names = seen.GroupBy(s => s.Name + "@" + s.Region).ToList();
        Assert.All(names, g => Assert.Single(g.Distinct()));
        Assert.Equal(Art.Catalogue().Count(), Art.PaintAll());
        Assert.All(Art.Atlas.Pages, p => Assert.Equal(2048, p.Width));
    }

    [Fact]
    public void Chips_differ_by_value_others_share_one_and_the_centre_stays_plain()
    {
        var chips = Wheels.Chips.Select(Art.Chip).ToList();
        var centres = chips.Select(c => c.Texture.GetPixel((int)c.Region.Center.X, (int)c.Region.Center.Y)).ToList();
        // The centre pixel alone must tell the listed chips apart.
        Assert.Equal(chips.Count, centres.Distinct().Count());
        // Neither 25 nor 2 is a listed value, so both get the one shared chip, which must not be
        // any of the listed ones.
        Assert.Same(Art.Chip(25), Art.Chip(2));
        Assert.DoesNotContain(Art.Chip(25), chips);

        foreach (var c in chips)
        {
            // the label sits on the middle: no stripes or dashes there
            var cx = (int)c.Region.Center.X;
            var cy = (int)c.Region.Center.Y;
            // Samples 15 points on a horizontal line through the centre, 28 pixels to each side.
            for (var d = -28; d <= 28; d += 4)
            {
                var dist = Distance(c.Texture.GetPixel(cx + d, cy), c.Texture.GetPixel(cx, cy));
                Assert.True(dist < 0.3f, $"{c.Name} centre is busy at {d}: {dist}");
            }
        }
    }

    [Fact]
    public void Pocket_angles_step_counter_clockwise_from_the_top_and_match_the_painted_wheel()
    {
        for (var k = 0; k < 37; k++)
        {
            Assert.Equal(k * 360f / 37f, WheelGeometry.PocketAngle(k, 37), 3);
            // Turning the wheel back by a pocket's own angle brings that pocket to the top. One
            // pocket is 360 / 37, about 9.73 degrees, so a turn of -9.73 must give pocket 1.
            Assert.Equal(k, WheelGeometry.PocketAtTop(37, -WheelGeometry.PocketAngle(k, 37)));
        }

        // Indices wrap in both directions: 38 is pocket 1, and -1 is pocket 36 at about 350.27
        // degrees.
        Assert.Equal(WheelGeometry.PocketAngle(1, 37), WheelGeometry.PocketAngle(38, 37), 3);
        Assert.Equal(WheelGeometry.PocketAngle(36, 37), WheelGeometry.PocketAngle(-1, 37), 3);
        var top = WheelGeometry.PocketPoint(0, 37, 100);
        Assert.Equal(0f, top.X, 3);
        Assert.Equal(100f, top.Y, 3);
        Assert.True(WheelGeometry.PocketPoint(1, 37, 100).X < 0, "counter-clockwise turns left first");

        var wheel = Wheels.European;
        var half = wheel.Width / 2f;
        for (var k = 0; k < 37; k++)
        {
            // Goes from the middle of the wheel towards pocket k, out to the label radius, which
            // is a fraction of the half width. This ties the geometry helpers to what was really
            // painted.
            var at = new Vector2(half, half) + (Shade.DirectionFromTop(WheelGeometry.PocketAngle(k, 37)) * half * WheelGeometry.RouletteLabelRadius);
            var px = wheel.Texture.GetPixel((int)at.X, (int)at.Y);
            var want = Wheels.Colour(Wheels.Order[k]).ToRgba32();
            // The largest channel may differ by less than a quarter of its range, about 63 steps
            // of 255, which leaves room for shading.
            Assert.True(Distance(px, want) < 0.25f, $"pocket {k} ({Wheels.Order[k]}) is painted {px:X8}");
        }
    }

    [Fact]
    public void Sounds_are_short_mono_clips_at_22050_and_the_spin_loops_without_a_click()
    {
        foreach (var clip in Sfx.All)
        {
            Assert.Equal(22050, clip.SampleRate);
            Assert.InRange(clip.Length, 0.02f, 2f);
            // Widening to int comes first because a 16-bit -32768 has no positive counterpart for
            // Abs to return.
            Assert.True(clip.Samples.Max(s => Math.Abs((int)s)) > 8000, $"{clip.Name} is silent");
        }

        var loop = Sfx.WheelSpinLoop.Samples;
        // On repeat the last sample is followed by the first, so a large jump between them would
        // be heard as a click.
        Assert.True(Math.Abs(loop[^1] - loop[0]) < 3000);
        Assert.Equal(Sfx.All.Count, Sfx.All.Select(c => c.Name).Distinct().Count());
    }

    /// <summary>
    /// Returns the largest difference among the four channels, alpha included, on a scale of 0 to
    /// 1. For example, 0xFF000080 against 0xFF000000 gives 128 / 255, about 0.5. The bytes are cast
    /// to int before subtracting because an unsigned difference would wrap instead of going
    /// negative.
    /// </summary>
    private static float Distance(uint a, uint b)
    {
        var d = 0f;
        for (var i = 0; i < 32; i += 8)
        {
            d = MathF.Max(d, Math.Abs((int)((a >> i) & 0xFF) - (int)((b >> i) & 0xFF)) / 255f);
        }

        return d;
    }
}

/// <summary>
/// Shares its collection with FrameCostTests; xunit runs the classes of one collection one after
/// another.
/// </summary>
[Collection("engine")]
public sealed class CardViewTests : EngineTest
{
    [Theory]
    [InlineData("A", Suit.Spades)]
    [InlineData("10", Suit.Hearts)]
    [InlineData("Q", Suit.Diamonds)]
    public void A_card_shows_its_rank_twice_and_its_suit_three_times_until_turned_face_down(string rank, Suit suit)
    {
        var root = GameObject.CreateIn(Boot, "Table");
        var card = CardView.Create(root.Transform, rank, suit, 120);
        World.Step(1 / 60f);

        var list = Renderer.Build();
        Assert.Equal(2, list.Texts.Count(t => t == rank));
        var texts = list.Items.Where(i => i.Kind == DrawKind.Text).ToList();
        Assert.All(texts, t => Assert.Equal(Art.SuitColour(suit).R, t.Color.R, 3));
        // One of the two ranks is turned by 180 degrees, so it reads upright from the opposite
        // side.
        Assert.Contains(texts, t => t.Rotation == 180f);
        // Sprites can share an atlas texture, so a quad is identified by its source region as well
        // as its texture.
        var suitQuads = list.Items.Count(i => i.Kind == DrawKind.Quad && i.Texture == Art.Suit(suit).Texture && i.Source == Art.Suit(suit).Region);
        Assert.Equal(3, suitQuads);
        // A size of 120 gives a height of 168, a ratio of 1.4.
        Assert.Equal(168f, card.RectTransform!.Height, 2);

        // labels draw over every quad of a canvas, so face down must drop them, not cover them
        card.FaceUp = false;
        list = Renderer.Build();
        Assert.Contains(list.Items, i => i.Kind == DrawKind.Quad && i.Source == Art.CardBack.Region);
        Assert.Equal(0, list.TextCount);
        Assert.DoesNotContain(list.Items, i => i.Kind == DrawKind.Quad && i.Source == Art.Suit(suit).Region);

        // The card changes while face down, so turning it up must show the new rank and no trace
        // of the back.
        card.Show("K", Suit.Clubs);
        card.FaceUp = true;
        list = Renderer.Build();
        Assert.Equal(2, list.Texts.Count(t => t == "K"));
        Assert.DoesNotContain(list.Items, i => i.Kind == DrawKind.Quad && i.Source == Art.CardBack.Region);
    }
}

[Collection("engine")]
public sealed class FrameCostTests : EngineTest
{
    /// <summary>
    /// Counts its own calls, so a test can tell a skipped update from a doubled one.
    /// </summary>
    private sealed class Counter : Component
    {
        /// <summary>
        /// One callback serves all counters, so a test that sets it must clear it again.
        /// </summary>
        public static Action? OnUpdate { get; set; }

        public int Updates { get; private set; }

        public int LateUpdates { get; private set; }

        protected internal override void Update()
        {
            Updates++;
            OnUpdate?.Invoke();
        }

        protected internal override void LateUpdate() => LateUpdates++;
    }

    [Fact]
    public void A_frame_over_thousands_of_components_allocates_no_snapshot()
    {
        var root = GameObject.CreateIn(Boot, "Root");
        var counters = Enumerable.Range(0, 3000).Select(_ => GameObject.Create("c", root.Transform).AddComponent<Counter>()).ToList();
        // These frames run first so that one-time work, such as compiling methods and growing
        // buffers, stays out of the measurement.
        World.StepFrames(3, 1 / 60f);

        // The count covers the current thread only, so it shows just what the frames allocate on
        // this thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        World.StepFrames(10, 1 / 60f);
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 10;

        // A snapshot of 3000 references at 8 bytes each would take 24000 bytes. The limit is a
        // quarter of that, 6000, so even one such array a frame fails.
        Assert.True(perFrame < 3000 * 8 / 4, $"{perFrame} bytes a frame");
        // 3 warm-up frames and 10 measured ones make 13.
        Assert.All(counters, c => Assert.Equal(13, c.Updates));
    }

    [Fact]
    public void A_step_inside_an_update_and_a_destroy_mid_frame_keep_every_component_on_one_update_a_frame()
    {
        var root = GameObject.CreateIn(Boot, "Root");
        var a = GameObject.Create("a", root.Transform).AddComponent<Counter>();
        var b = GameObject.Create("b", root.Transform).AddComponent<Counter>();
        World.Step(1 / 60f);

        var nested = false;
        Counter.OnUpdate = () =>
        {
            if (!nested)
            {
                // Set before stepping, because the nested frame calls this callback again and
                // would otherwise recurse without end.
                nested = true;
                World.Step(1 / 60f);
            }
        };
        try
        {
            World.Step(1 / 60f);
        }
        finally
        {
            // The callback is static and would otherwise run in the counters of later tests, even
            // if this step throws.
            Counter.OnUpdate = null;
        }

        // the outer frame and the nested one each update both once
        Assert.Equal(3, a.Updates);
        // One update from the first step, one from the outer frame and one from the nested frame
        // make 3.
        Assert.Equal(3, b.Updates);
        Assert.Equal(3, a.LateUpdates);

        EngineObject.Destroy(a.GameObject);
        World.StepFrames(2, 1 / 60f);
        // The two frames after the destroy take b from 3 to 5, so losing its sibling neither skips
        // nor repeats an update.
        Assert.Equal(5, b.Updates);
        Assert.False(EngineObject.IsAlive(a));
    }
}

/// <summary>A European wheel and a chip set as a game hands them to the painters.</summary>
internal static class Wheels
{
    /// <summary>
    /// The index is the pocket's position, counted counter-clockwise from the top, and the value is
    /// its number: Order[1] is 32. Each number from 0 to 36 appears once.
    /// </summary>
    public static readonly int[] Order =
        [0, 32, 15, 19, 4, 21, 2, 25, 17, 34, 6, 27, 13, 36, 11, 30, 8, 23, 10, 5, 24, 16, 33, 1, 20, 14, 31, 9, 22, 18, 29, 7, 28, 12, 35, 3, 26];

    /// <summary>
    /// Tests rely on 2 and 25 being absent here to reach the shared chip.
    /// </summary>
    public static readonly int[] Chips = [5, 10, 50, 100, 500, 1000, 5000];

    private static readonly int[] Red = [1, 3, 5, 7, 9, 12, 14, 16, 18, 19, 21, 23, 25, 27, 30, 32, 34, 36];

    public static Sprite European => Art.RouletteWheel("test-roulette-wheel", Order, Colour);

    /// <summary>
    /// Zero is handled first, since it is not in Red and would otherwise come out black. So 0 is
    /// green, 32 red and 15 black.
    /// </summary>
    public static Color Colour(int n) => n == 0 ? Art.PocketGreen : Array.IndexOf(Red, n) >= 0 ? Art.PocketRed : Art.PocketBlack;
}
