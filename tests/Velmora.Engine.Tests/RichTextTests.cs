/*
 * Checks rich text from markup to drawn items. The first class tests RichTextParser alone, writing
 * its runs as short strings; the second puts Text components under a root and checks wrapping,
 * alignment, font size, colour and the reuse of layout. Expected positions rest on estimated text
 * widths, which make them exact numbers that can be worked out by hand. The second class shares
 * static engine state, including the current text measurer, so it runs in the "engine" collection
 * and a test that swaps the measurer puts it back.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Engine.Tests;

public sealed class RichTextParserTests
{
    /// <summary>
    /// Writes a run as [text|size|colour], with a dash when no tag set a colour and |b added for
    /// bold, so a whole parse compares as one string.
    /// </summary>
    private static string Describe(IEnumerable<TextRun> runs) =>
        string.Join(" ", runs.Select(r => $"[{r.Text}|{r.Size}|{(r.Color is { } c ? Hex(c) : "-")}{(r.Bold ? "|b" : "")}]"));

    /// <summary>
    /// Rounds before the cast because a channel such as 128/255 may come back as slightly less than
    /// 128, which a plain cast would cut to 127.
    /// </summary>
    private static string Hex(Color c) =>
        $"#{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}{(int)MathF.Round(c.A * 255):X2}";

    [Theory]
    [InlineData("plain", "[plain|20|-]")]
    [InlineData("", "")]
    [InlineData("a <b>bold</b> c", "[a |20|-] [bold|20|-|b] [ c|20|-]")]
    [InlineData("<size=40>Win</size> 500", "[Win|40|-] [ 500|20|-]")]
    [InlineData("<color=#FFD700>gold</color>", "[gold|20|#FFD700FF]")]
    [InlineData("<color=#FF000080>half</color>", "[half|20|#FF000080]")]
    [InlineData("<color=red>r</color><color=\"white\">w</color>", "[r|20|#FF0000FF] [w|20|#FFFFFFFF]")]
    [InlineData("<color=red><size=30>x<b>y</b></size>z</color>", "[x|30|#FF0000FF] [y|30|#FF0000FF|b] [z|20|#FF0000FF]")]
    [InlineData("<size=30>a<size=10>b</size>c</size>", "[a|30|-] [b|10|-] [c|30|-]")]
    [InlineData("<b>unclosed", "[unclosed|20|-|b]")]
    [InlineData("closed</b> too early", "[closed</b> too early|20|-]")]
    [InlineData("1 < 2 and 3 > 2", "[1 < 2 and 3 > 2|20|-]")]
    [InlineData("a<b", "[a<b|20|-]")]
    [InlineData("<<b>x</b>", "[<|20|-] [x|20|-|b]")]
    [InlineData("<u>under</u>", "[<u>under</u>|20|-]")]
    [InlineData("<size=abc>x</size>", "[<size=abc>x</size>|20|-]")]
    [InlineData("<size=>x", "[<size=>x|20|-]")]
    [InlineData("<size=-4>x", "[<size=-4>x|20|-]")]
    [InlineData("<color=#12>x</color>", "[<color=#12>x</color>|20|-]")]
    [InlineData("<color=nocolour>x", "[<color=nocolour>x|20|-]")]
    [InlineData("< b>x", "[< b>x|20|-]")]
    [InlineData("<i>it</i>", "[it|20|-]")]
    [InlineData("line1\n<b>line2</b>", "[line1\n|20|-] [line2|20|-|b]")]
    public void Parses_runs(string markup, string expected)
    {
        // 20 is the size of text outside a size tag. A closing tag restores the enclosing value,
        // so after 30 and 10 the text is 30 again. Tags that are unknown, malformed or closed
        // without being opened stay as literal text, while italic tags vanish without effect.
        Assert.Equal(expected, Describe(RichTextParser.Parse(markup, 20)));
    }

    [Fact]
    public void Strip_tags_keeps_literal_text()
    {
        Assert.Equal("Balance: 12.50 <3", RichTextParser.StripTags("<b>Balance:</b> <color=yellow>12.50</color> <3"));
    }
}

[Collection("engine")]
public sealed class RichTextTests : EngineTest
{
    /// <summary>
    /// Counts width measurements to reveal when a layout is computed anew. Widths and heights come
    /// from the estimator, so counting does not alter the layout; LineHeight calls are not counted.
    /// </summary>
    private sealed class CountingMeasurer : ITextMeasurer
    {
        private readonly EstimateTextMeasurer inner = new();

        public int Calls { get; private set; }

        public float MeasureWidth(string text, float fontSize, bool bold)
        {
            Calls++;
            return inner.MeasureWidth(text, fontSize, bold);
        }

        public float LineHeight(float fontSize) => inner.LineHeight(fontSize);
    }

    private readonly RectTransform root;

    public RichTextTests() => root = Build.Root();

    private Text Label(string content, TextAnchor anchor = TextAnchor.UpperLeft, Vector2? center = null, Vector2? size = null)
    {
        var t = Build.Box("label", root, center ?? Vector2.Zero, size ?? new Vector2(100, 100)).AddComponent<Text>();
        t.Content = content;
        t.FontSize = 20;
        t.Alignment = anchor;
        return t;
    }

    /// <summary>
    /// Y is the top of a run and X its left edge, in the label's own space.
    /// </summary>
    private static string Places(Text t) => string.Join(" ", t.Runs.Select(r => $"{r.Text}@{r.X:0.#},{r.Y:0.#}"));

    // estimate: 11 units per character at size 20, lines 24 high; the 100x100 box spans -50..50
    [Theory]
    [InlineData(TextAnchor.UpperLeft, "aaaa bbbb@-50,50 cccc@-50,26")]
    [InlineData(TextAnchor.MiddleCenter, "aaaa bbbb@-49.5,24 cccc@-22,0")]
    [InlineData(TextAnchor.LowerRight, "aaaa bbbb@-49,-2 cccc@6,-26")]
    [InlineData(TextAnchor.UpperRight, "aaaa bbbb@-49,50 cccc@6,26")]
    public void Wraps_at_the_width_and_aligns_each_line(TextAnchor anchor, string expected)
    {
        // "aaaa bbbb" is 9 * 11 = 99 wide and fits in 100, while all 14 characters need 154. The
        // space at the break does not count: right-aligned, the lines start at 50 - 99 = -49 and
        // 50 - 44 = 6.
        var t = Label("aaaa bbbb cccc", anchor);

        Assert.Equal(expected, Places(t));
        Assert.Equal(2, t.LineCount);
    }

    [Theory]
    [InlineData("aaaaaaaaaaaa", true, "aaaaaaaaa@-50,50 aaa@-50,26")]
    [InlineData("aaaa  bbbbbbbb", true, "aaaa@-50,50 bbbbbbbb@-50,26")]
    [InlineData("aaaa bbbb cccc", false, "aaaa bbbb cccc@-50,50")]
    [InlineData("one\n\ntwo", true, "one@-50,50 two@-50,2")]
    public void Long_words_break_newlines_hold_and_overflow_runs_on(string content, bool wrap, string expected)
    {
        var t = Label(content);
        t.Wrap = wrap;

        // Nine characters fit on a line, so twelve split into nine and three. Both spaces at a
        // break are dropped, and the empty line still takes 24, which puts "two" at 50 - 48 = 2.
        Assert.Equal(expected, Places(t));
    }

    [Fact]
    public void Mixed_sizes_share_a_bottom_line_and_the_tallest_sets_the_line_height()
    {
        var t = Label("<size=40>A</size>b\nc");

        // A: 22 wide, 48 high; b: 24 high, so it starts 24 lower; the second line starts 48 down
        Assert.Equal("A@-50,50 b@-28,26 c@-50,2", Places(t));
    }

    [Fact]
    public void Line_spacing_stretches_the_distance_between_lines()
    {
        var t = Label("a\nb");
        t.LineSpacing = 1.5f;

        Assert.Equal("a@-50,50 b@-50,14", Places(t));
        // Spacing stretches the step between lines to 24 * 1.5 = 36 but not the last line, so the
        // height is 36 + 24 = 60.
        Assert.Equal(60, t.PreferredHeight, 3);
    }

    [Fact]
    public void Rotated_and_scaled_text_turns_its_runs_about_the_pivot()
    {
        var t = Label("ab\ncd", center: new Vector2(200, 0));
        t.Transform.LocalRotation = 90;
        t.Transform.LocalScale = new Vector3(2, 2, 1);
        t.Color = Color.Yellow;

        var items = Renderer.Build().Items.Where(i => i.Kind == DrawKind.Text).ToList();

        // local (-50, 50) scaled to (-100, 100), turned a quarter to (-100, -100), moved by (200, 0)
        Assert.Equal(new Vector2(100, -100), items[0].Center);
        // Center holds the run's turned upper left corner. The second line starts at (-50, 26),
        // scaled to (-100, 52), turned to (-52, -100) and moved to (148, -100).
        Assert.Equal(new Vector2(148, -100), items[1].Center);
        Assert.All(items, i => Assert.Equal((90f, 40f), (i.Rotation, i.FontSize)));
        Assert.All(items, i => Assert.Equal(Color.Yellow, i.Color));
    }

    [Fact]
    public void Tag_colour_keeps_the_labels_fade()
    {
        var t = Label("<color=red>x</color>y");
        t.Alpha = 0.5f;

        var items = Renderer.Build().Items.ToList();

        // The tag supplies the colour and the label's alpha still applies, so tagged and untagged
        // text fade together.
        Assert.Equal(new Color(1, 0, 0, 0.5f), items[0].Color);
        Assert.Equal(Color.White with { A = 0.5f }, items[1].Color);
    }

    [Theory]
    [InlineData("aaaaaaaaaa", false, 100, 30, 18)]
    [InlineData("aaaaaaaaaa", false, 1000, 1000, 40)]
    [InlineData("aaaaaaaaaa", false, 20, 30, 10)]
    [InlineData("aaaa aaaa aaaa aaaa", true, 100, 100, 20)]
    [InlineData("aaaa aaaa aaaa aaaa", true, 100, 40, 16)]
    public void Best_fit_picks_the_largest_size_that_fits(string content, bool wrap, float w, float h, float expected)
    {
        var t = Label(content, size: new Vector2(w, h));
        t.Wrap = wrap;
        t.BestFit = true;
        t.MinSize = 10;
        t.MaxSize = 40;

        Assert.Equal(expected, t.UsedFontSize);
        Assert.All(Renderer.Build().Items, i => Assert.Equal(expected, i.FontSize));
    }

    [Fact]
    public void Preferred_size_is_the_unwrapped_width_and_the_wrapped_height()
    {
        var t = Label("aaaa bbbb cccc");

        // 14 characters * 11 = 154 on a single line, but the height counts the two lines, 24 each,
        // that the 100 wide box forces.
        Assert.Equal(154, t.PreferredWidth, 3);
        Assert.Equal(48, t.PreferredHeight, 3);
    }

    [Fact]
    public void Layout_is_kept_until_content_or_rectangle_changes()
    {
        var counting = new CountingMeasurer();
        var previous = TextMetrics.Measurer;
        // Set before the label exists, so its first layout is counted as well.
        TextMetrics.Measurer = counting;
        try
        {
            var t = Label("<b>17</b> red");
            Renderer.Build();
            var first = counting.Calls;
            Renderer.Build();
            // Colour has no effect on widths, so the layout must be reused and the count stay the
            // same.
            t.Color = Color.Red;
            Renderer.Build();
            Assert.Equal(first, counting.Calls);

            t.Content = "18 black";
            Renderer.Build();
            var second = counting.Calls;
            Assert.True(second > first);

            t.RectTransform!.SetSize(300, 100);
            Renderer.Build();
            Assert.True(counting.Calls > second);
        }
        finally
        {
            // The measurer is static; left in place, the counting one would stay in use for later
            // tests.
            TextMetrics.Measurer = previous;
        }
    }

    [Fact]
    public void Plain_mode_shows_tags_as_typed()
    {
        var t = Label("<b>x</b>");
        t.RichText = false;

        Assert.Equal(["<b>x</b>"], Renderer.Build().Texts);
    }
}
