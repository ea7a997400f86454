/*
 * Turns a string with optional markup into positioned runs and draws them. SourceRuns splits the
 * content into styled runs, TextLayouter.Layout breaks those into lines of measured tokens, and
 * TextLayouter.Place aligns the lines and joins tokens back into runs. CurrentLayout keeps the
 * result under a key of its inputs, and drawing, caret placement and the line and size queries all
 * read it from there. Preferred sizes take a separate path with their own key, since they ignore
 * best fit, position and height.
 */
namespace Velmora.Engine;

/// <summary>
/// A label. Lays its content out in its rectangle (rich-text runs, word wrap, alignment, best fit)
/// and emits one text item per run per line. The layout is kept until something that affects it
/// changes, because boards carry a thousand labels and most never change.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    private string content = string.Empty;
    private LayoutKey cachedKey;
    private TextLayout? cached;
    private LayoutKey prefKey;
    /// <summary>
    /// Zero stands for not computed yet, so Preferred never returns it from the cache.
    /// </summary>
    private Vector2 cachedPreferred;

    public string Content
    {
        get => content;
        set => content = value ?? string.Empty;
    }

    public float FontSize { get; set; } = 14;

    public bool Bold { get; set; }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Wraps words at the rectangle's width; off lets lines run past it.</summary>
    public bool Wrap { get; set; } = true;

    public bool RichText { get; set; } = true;

    /// <summary>Shrinks the font (down to <see cref="MinSize"/>) until the text fits the rectangle.</summary>
    public bool BestFit { get; set; }

    public float MinSize { get; set; } = 10;

    public float MaxSize { get; set; } = 40;

    /// <summary>Multiplies the distance between lines.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>Width of the longest line without wrapping, at <see cref="FontSize"/>.</summary>
    public float PreferredWidth => Preferred().X;

    /// <summary>Height of the text wrapped at the current width, at <see cref="FontSize"/>.</summary>
    public float PreferredHeight => Preferred().Y;

    /// <summary>The font size the last layout used (differs from <see cref="FontSize"/> with best fit).</summary>
    public float UsedFontSize => CurrentLayout()?.FontSize ?? FontSize;

    public int LineCount => CurrentLayout()?.LineCount ?? 0;

    float ILayoutElement.MinWidth => -1;

    float ILayoutElement.MinHeight => -1;

    float ILayoutElement.FlexibleWidth => -1;

    float ILayoutElement.FlexibleHeight => -1;

    /// <summary>The laid-out runs in the rectangle's local space (top-left corners), for tests and hit maths.</summary>
    public IReadOnlyList<LaidRun> Runs => CurrentLayout()?.Runs ?? [];

    public override void Populate(DrawContext context)
    {
        if (RectTransform is not { } rt || content.Length == 0)
        {
            return;
        }

        var layout = CurrentLayout();
        if (layout is null || layout.Runs.Count == 0)
        {
            return;
        }

        var m = rt.WorldMatrix;
        // Runs are laid out in local units, so the font size is scaled by the world matrix's
        // vertical scale to match the transformed corners.
        var scale = Image.WorldScale(m).Y;
        var rotation = rt.Rotation;
        var baseColor = DrawColor;
        var tint = Tint;
        foreach (var run in layout.Runs)
        {
            var topLeft = Vector2.Transform(new Vector2(run.X, run.Y), m);
            // A run with its own colour keeps its hue and takes only the tint, but its alpha is
            // multiplied by that of DrawColor, so it fades along with the rest of the label.
            var color = run.Color is { } c ? new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * baseColor.A) : baseColor;
            context.AddText(run.Text, topLeft, run.Size * scale, run.Bold, rotation, color);
        }
    }

    /// <summary>Top of the caret before character <paramref name="index"/> of the shown text, in local space.</summary>
    internal Vector2 CaretLocal(int index, out float height)
    {
        var m = TextMetrics.Measurer;
        var layout = CurrentLayout();
        if (layout is not null)
        {
            // Both ends of a run count, and the first match wins: with "ab" starting at 0 and "cd"
            // at 2, index 2 lands after "ab". Indexes count the characters of the parsed runs, not
            // the markup.
            foreach (var run in layout.Runs)
            {
                if (index >= run.SourceStart && index <= run.SourceStart + run.Text.Length)
                {
                    height = m.LineHeight(run.Size);
                    var x = run.X + m.MeasureWidth(run.Text[..(index - run.SourceStart)], run.Size, run.Bold);
                    return new Vector2(x, run.Y);
                }
            }
        }

        // Reached when no run covers the index, as with empty text or a blank line. The caret then
        // goes where the alignment would put a single empty line.
        var r = RectTransform?.Rect ?? default;
        var size = layout?.FontSize ?? FontSize;
        height = m.LineHeight(size);
        var (ax, ay) = Factors(Alignment);
        return new Vector2(r.X + (r.Width * ax), r.YMax - ((r.Height - height) * ay));
    }

    /// <summary>
    /// Reads the enum as a grid of three columns by three rows: value 5 has column 2 and row 1,
    /// which gives (1, 0.5). X runs from left to right and Y from top to bottom.
    /// </summary>
    internal static (float X, float Y) Factors(TextAnchor a) => ((int)a % 3 * 0.5f, (int)a / 3 * 0.5f);

    private TextLayout? CurrentLayout()
    {
        if (RectTransform is not { } rt)
        {
            return null;
        }

        // The key is rebuilt on every call, so property setters need not invalidate anything.
        var key = Key(rt.Rect);
        if (cached is not null && key == cachedKey)
        {
            return cached;
        }

        cachedKey = key;
        cached = Build(key);
        return cached;
    }

    private Vector2 Preferred()
    {
        var r = RectTransform?.Rect ?? default;
        // Blanks the inputs that cannot change the preferred size, so moving or realigning the
        // label keeps the cached value. Width stays in, because the wrapped height depends on it.
        var key = Key(r) with { BestFit = false, Height = 0, Alignment = TextAnchor.UpperLeft, X = 0, Y = 0 };
        if (key == prefKey && cachedPreferred != default)
        {
            return cachedPreferred;
        }

        var runs = SourceRuns();
        // Infinite width gives the longest line broken only at newlines; a second pass at the real
        // width is needed for the wrapped height.
        var unwrapped = TextLayouter.Layout(runs, 1f, float.PositiveInfinity, false, LineSpacing);
        var height = Wrap ? TextLayouter.Layout(runs, 1f, r.Width, true, LineSpacing).Height : unwrapped.Height;
        prefKey = key;
        cachedPreferred = new Vector2(unwrapped.MaxWidth, height);
        return cachedPreferred;
    }

    private LayoutKey Key(Rect r) =>
        new(content, FontSize, Bold, RichText, Wrap, BestFit, MinSize, MaxSize, LineSpacing, Alignment, r.X, r.Y, r.Width, r.Height, TextMetrics.Measurer);

    // most labels are plain numbers: no markup, no parser
    private List<TextRun> SourceRuns() =>
        RichText && content.Contains('<', StringComparison.Ordinal) ? RichTextParser.Parse(content, FontSize, Bold) : [new TextRun(content, FontSize, null, Bold)];

    private TextLayout Build(LayoutKey key)
    {
        var runs = SourceRuns();
        var rect = new Rect(key.X, key.Y, key.Width, key.Height);
        TextLayouter.Lines lines;
        var used = FontSize;
        // Sizes are taken from MinSize to MaxSize, so the result can also be larger than FontSize.
        // The check for a positive FontSize protects the divisions below.
        if (BestFit && FontSize > 0)
        {
            // binary search over whole sizes: fitting only gets easier as the font shrinks
            var lo = (int)MathF.Max(1, MathF.Ceiling(MinSize));
            var hi = (int)MathF.Max(lo, MathF.Floor(MaxSize));
            // Stays in force when no size fits: the text is then laid out at the smallest size and
            // overflows.
            var best = lo;
            // Ends on the largest size that fits. For sizes 10 to 40 where 27 is the largest fit,
            // it tries 25 (fits), 33, 29 (both too big), 27 (fits) and 28 (too big), and keeps 27.
            while (lo <= hi)
            {
                var mid = (lo + hi) / 2;
                // Scales all runs by one factor so that markup sizes keep their proportion: at
                // FontSize 20 a trial of 25 gives 1.25, and a run of size 40 is measured at 50.
                var trial = TextLayouter.Layout(runs, mid / FontSize, rect.Width, Wrap, LineSpacing);
                if (trial.Height <= rect.Height + 0.01f && trial.MaxWidth <= rect.Width + 0.01f)
                {
                    best = mid;
                    lo = mid + 1;
                }
                else
                {
                    hi = mid - 1;
                }
            }

            used = best;
            lines = TextLayouter.Layout(runs, best / FontSize, rect.Width, Wrap, LineSpacing);
        }
        else
        {
            lines = TextLayouter.Layout(runs, 1f, rect.Width, Wrap, LineSpacing);
        }

        return TextLayouter.Place(lines, rect, Alignment, used);
    }

    /// <summary>
    /// Must hold every input that affects the layout; one left out would leave a stale layout on
    /// screen. The label's own colour is absent because Populate applies it when drawing. The
    /// measurer is included so that replacing it causes a new layout.
    /// </summary>
    private readonly record struct LayoutKey(
        string Content,
        float FontSize,
        bool Bold,
        bool RichText,
        bool Wrap,
        bool BestFit,
        float MinSize,
        float MaxSize,
        float LineSpacing,
        TextAnchor Alignment,
        float X,
        float Y,
        float Width,
        float Height,
        ITextMeasurer? Measurer);
}

/// <summary>One run of one line, with its top-left corner in the text rectangle's local space.</summary>
public readonly record struct LaidRun(string Text, float X, float Y, float Width, float Size, Color? Color, bool Bold, int SourceStart);

internal sealed class TextLayout(List<LaidRun> runs, int lineCount, float fontSize)
{
    public List<LaidRun> Runs { get; } = runs;

    public int LineCount { get; } = lineCount;

    public float FontSize { get; } = fontSize;
}

/// <summary>Greedy word wrap over styled runs.</summary>
internal static class TextLayouter
{
    internal sealed class Line
    {
        public List<Token> Tokens { get; } = [];

        public float Width { get; set; }

        public float LineHeight { get; set; }
    }

    /// <summary>
    /// A word, a piece of a cut word, or a stretch of spaces. SourceStart is its offset in the
    /// joined text of all runs.
    /// </summary>
    internal readonly record struct Token(string Text, float Size, Color? Color, bool Bold, int SourceStart, float Width, bool Space);

    internal sealed class Lines(List<Line> list, float maxWidth, float height, float spacing)
    {
        public float Spacing { get; } = spacing;

        public List<Line> List { get; } = list;

        public float MaxWidth { get; } = maxWidth;

        public float Height { get; } = height;
    }

    public static Lines Layout(List<TextRun> runs, float k, float width, bool wrap, float spacing)
    {
        var m = TextMetrics.Measurer;
        var lines = new List<Line>();
        var line = new Line();
        // Gives a line without tokens its height, so a blank line is as tall as the run it stands
        // in.
        var lastSize = runs.Count > 0 ? runs[0].Size * k : 0;
        var source = 0;
        var afterWrap = false;
        wrap &= !float.IsInfinity(width);

        void EndLine(bool wrapped)
        {
            afterWrap = wrapped;
            if (wrapped)
            {
                // Spaces left hanging before a wrap are removed so they don't shift centred or
                // right-aligned lines. At a newline or the end of the text they stay and count in
                // the width.
                while (line.Tokens.Count > 0 && line.Tokens[^1].Space)
                {
                    line.Width -= line.Tokens[^1].Width;
                    line.Tokens.RemoveAt(line.Tokens.Count - 1);
                }
            }

            if (line.LineHeight <= 0)
            {
                line.LineHeight = m.LineHeight(lastSize);
            }

            lines.Add(line);
            line = new Line();
        }

        void Add(Token t)
        {
            line.Tokens.Add(t);
            line.Width += t.Width;
            line.LineHeight = MathF.Max(line.LineHeight, m.LineHeight(t.Size));
        }

        foreach (var run in runs)
        {
            var size = run.Size * k;
            lastSize = size;
            var text = run.Text;
            var pos = 0;
            while (pos < text.Length)
            {
                // Breaks the line even with wrapping off. Passing false also keeps the spaces that
                // follow a newline as indentation.
                if (text[pos] == '\n')
                {
                    EndLine(false);
                    pos++;
                    continue;
                }

                var space = text[pos] == ' ';
                var end = pos + 1;
                // A token stops at the end of its run, so a word whose styling changes midway
                // becomes two tokens and may wrap between them.
                while (end < text.Length && text[end] != '\n' && (text[end] == ' ') == space)
                {
                    end++;
                }

                var word = text[pos..end];
                var w = m.MeasureWidth(word, size, run.Bold);
                var start = source + pos;
                pos = end;
                if (!wrap)
                {
                    Add(new Token(word, size, run.Color, run.Bold, start, w, space));
                    continue;
                }

                if (space)
                {
                    // spaces that a wrap pushed to the start of a line are dropped
                    if (line.Tokens.Count == 0 && afterWrap)
                    {
                        continue;
                    }

                    // Added without a width check; if the next word does not fit, EndLine removes
                    // these spaces again.
                    Add(new Token(word, size, run.Color, run.Bold, start, w, true));
                    continue;
                }

                // An empty line is not ended, otherwise a word that is too long would leave a
                // blank line before it.
                if (line.Width + w > width + 0.01f && line.Tokens.Count > 0)
                {
                    EndLine(true);
                }

                if (w > width + 0.01f)
                {
                    // a word longer than the line is cut where it has to be
                    var from = 0;
                    // With width 25 and letters 10 wide, "abcdef" overflows at "abc", so "ab"
                    // closes a line and the search restarts at "c", giving "ab", "cd", "ef".
                    // Needing more than one letter before a cut puts at least one letter on each
                    // line, even when the width is smaller than a letter.
                    for (var c = 1; c <= word.Length; c++)
                    {
                        var piece = word[from..c];
                        var pw = m.MeasureWidth(piece, size, run.Bold);
                        if (line.Width + pw > width + 0.01f && c - from > 1)
                        {
                            var fit = word[from..(c - 1)];
                            Add(new Token(fit, size, run.Color, run.Bold, start + from, m.MeasureWidth(fit, size, run.Bold), false));
                            EndLine(true);
                                    from = c - 1;
                        }
                        else if (line.Width + pw > width + 0.01f && line.Tokens.Count > 0)
                        {
                            EndLine(true);
                                }
                    }

                    // Never empty, because a cut always leaves the letter that did not fit. The
                    // line stays open, so following text can continue on it.
                    var rest = word[from..];
                    Add(new Token(rest, size, run.Color, run.Bold, start + from, m.MeasureWidth(rest, size, run.Bold), false));
                    continue;
                }

                Add(new Token(word, size, run.Color, run.Bold, start, w, false));
            }

            // Newlines count in this length, which keeps SourceStart in step with the caret's
            // index.
            source += text.Length;
        }

        // Closes the last line even if it is empty, so text ending in a newline gets a blank line
        // at the end.
        EndLine(false);
        var maxWidth = 0f;
        var height = 0f;
        for (var i = 0; i < lines.Count; i++)
        {
            maxWidth = MathF.Max(maxWidth, lines[i].Width);
            // Spacing applies between lines and not after the last: three lines of 20 with spacing
            // 1.5 make 30 + 30 + 20 = 80.
            height += i < lines.Count - 1 ? lines[i].LineHeight * spacing : lines[i].LineHeight;
        }

        // The final EndLine added a line even without runs; its height must not count.
        if (runs.Count == 0)
        {
            height = 0;
        }

        return new Lines(lines, maxWidth, height, spacing);
    }

    public static TextLayout Place(Lines lines, Rect r, TextAnchor alignment, float fontSize)
    {
        var m = TextMetrics.Measurer;
        var (ax, ay) = Text.Factors(alignment);
        var result = new List<LaidRun>();
        // Y grows upwards, so lines start at the top edge and go down. In a rectangle 100 high, 40
        // of text centred starts 30 below the top. Text taller than the rectangle makes the
        // difference negative and sticks out above it unless aligned to the top.
        var top = r.YMax - ((r.Height - lines.Height) * ay);
        foreach (var line in lines.List)
        {
            var x = r.X + ((r.Width - line.Width) * ax);
            var i = 0;
            while (i < line.Tokens.Count)
            {
                var t = line.Tokens[i];
                var text = t.Text;
                var w = t.Width;
                var j = i + 1;
                // Joins neighbours of one style into a single run, so "a", " " and "b" are drawn
                // as one item. The offsets must be contiguous, because CaretLocal finds a
                // character by its distance from SourceStart.
                while (j < line.Tokens.Count && SameStyle(line.Tokens[j], t) && line.Tokens[j].SourceStart == t.SourceStart + text.Length)
                {
                    text += line.Tokens[j].Text;
                    w += line.Tokens[j].Width;
                    j++;
                }

                // smaller runs sit on the same bottom line as the tallest one
                var y = top - (line.LineHeight - m.LineHeight(t.Size));
                result.Add(new LaidRun(text, x, y, w, t.Size, t.Color, t.Bold, t.SourceStart));
                x += w;
                i = j;
            }

            top -= line.LineHeight * lines.Spacing;
        }

        return new TextLayout(result, lines.List.Count, fontSize);
    }

    private static bool SameStyle(Token a, Token b) => a.Size == b.Size && a.Color == b.Color && a.Bold == b.Bold;
}
