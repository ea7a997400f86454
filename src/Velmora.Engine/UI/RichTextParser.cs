/*
 * Turns marked-up text into styled runs in one left-to-right pass. Parse collects plain characters
 * in a buffer and hands each candidate tag to TryApply, which changes the open sizes, colours and
 * bold depth. Buffered text takes its style only when flushed, so a tag that alters the style must
 * flush before it changes that state. A tag TryApply refuses is copied into the text character by
 * character. StripTags runs the same parser, so both agree on what counts as a tag.
 */
using System.Globalization;
using System.Text;

namespace Velmora.Engine;

/// <summary>A piece of text with one style. <see cref="Color"/> null means the text's own colour.</summary>
public readonly record struct TextRun(string Text, float Size, Color? Color, bool Bold);

/// <summary>
/// Splits markup such as "Win <color=#FFD700><size=40>500</size></color>" into styled runs.
/// Understands b, i (drawn upright: there is no italic face), size=N and color=#RRGGBB[AA] or a
/// colour name; tags nest. Anything that is not a well-formed known tag, and closing tags with
/// nothing open, stay in the text as typed.
/// </summary>
public static class RichTextParser
{
    /// <summary>
    /// Names match in any case, so "Red" works, although the tag words themselves are
    /// case-sensitive.
    /// </summary>
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = Color.FromBytes(0, 255, 255),
        ["black"] = Color.Black,
        ["blue"] = Color.FromBytes(0, 0, 255),
        ["brown"] = Color.FromBytes(165, 42, 42),
        ["cyan"] = Color.FromBytes(0, 255, 255),
        ["darkblue"] = Color.FromBytes(0, 0, 160),
        ["fuchsia"] = Color.FromBytes(255, 0, 255),
        ["green"] = Color.FromBytes(0, 128, 0),
        ["grey"] = Color.FromBytes(128, 128, 128),
        ["gray"] = Color.FromBytes(128, 128, 128),
        ["lightblue"] = Color.FromBytes(173, 216, 230),
        ["lime"] = Color.FromBytes(0, 255, 0),
        ["magenta"] = Color.FromBytes(255, 0, 255),
        ["maroon"] = Color.FromBytes(128, 0, 0),
        ["navy"] = Color.FromBytes(0, 0, 128),
        ["olive"] = Color.FromBytes(128, 128, 0),
        ["orange"] = Color.FromBytes(255, 165, 0),
        ["purple"] = Color.FromBytes(128, 0, 128),
        ["red"] = Color.FromBytes(255, 0, 0),
        ["silver"] = Color.FromBytes(192, 192, 192),
        ["teal"] = Color.FromBytes(0, 128, 128),
        ["white"] = Color.White,
        ["yellow"] = Color.FromBytes(255, 255, 0),
    };

    /// <summary>
    /// Empty text gives an empty list. Tags left open at the end simply apply to the rest of the
    /// text.
    /// </summary>
    public static List<TextRun> Parse(string text, float baseSize, bool baseBold = false)
    {
        var runs = new List<TextRun>();
        var sizes = new Stack<float>();
        var colors = new Stack<Color>();
        // Depth counters rather than flags: in "<b><b>x</b>y</b>" the y is still bold, because the
        // count only drops to 1.
        var bold = 0;
        var italic = 0;
        var sb = new StringBuilder();

        void Flush()
        {
            if (sb.Length == 0)
            {
                return;
            }

            var run = new TextRun(
                sb.ToString(),
                sizes.Count > 0 ? sizes.Peek() : baseSize,
                colors.Count > 0 ? colors.Peek() : null,
                baseBold || bold > 0);
            sb.Clear();
            // Joins neighbours of equal style, so "a<b></b>c" yields the single run "ac" instead
            // of two.
            if (runs.Count > 0 && runs[^1] is var last && last.Size == run.Size && last.Color == run.Color && last.Bold == run.Bold)
            {
                runs[^1] = last with { Text = last.Text + run.Text };
            }
            else
            {
                runs.Add(run);
            }
        }

        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            if (ch == '<')
            {
                var end = text.IndexOf('>', i + 1);
                var nextOpen = text.IndexOf('<', i + 1);
                // Another '<' before the '>' means this one is plain text: in "1 < 2 <b>x</b>" the
                // first '<' is kept and the scan still finds the bold tag.
                if (end > i && (nextOpen < 0 || nextOpen > end))
                {
                    var tag = text.Substring(i + 1, end - i - 1);
                    if (TryApply(tag, sizes, colors, ref bold, ref italic, Flush))
                    {
                        i = end + 1;
                        continue;
                    }
                }
            }

            // Only this one character is taken as text, so scanning resumes right after a refused
            // '<'.
            sb.Append(ch);
            i++;
        }

        Flush();
        return runs;
    }

    /// <summary>Text without any recognised tags (what a screen reader or a log would want).</summary>
    public static string StripTags(string text)
    {
        var sb = new StringBuilder(text.Length);
        // The size passed here is arbitrary, since only the text of each run is read.
        foreach (var r in Parse(text, 1))
        {
            sb.Append(r.Text);
        }

        return sb.ToString();
    }

    public static bool TryParseColor(string value, out Color color)
    {
        // Quotes go first so that a quoted "#FFD700" is still recognised by its leading '#'.
        value = Unquote(value);
        if (value.StartsWith('#'))
        {
            return Color.TryParseHtml(value, out color);
        }

        return Named.TryGetValue(value, out color);
    }

    /// <summary>
    /// Returns false without flushing or changing any state when the tag is not accepted. Closing
    /// tags are matched per kind, not against the most recent tag, so
    /// "&lt;b&gt;&lt;size=40&gt;x&lt;/b&gt;y&lt;/size&gt;" leaves y at size 40 and not bold.
    /// </summary>
    private static bool TryApply(string tag, Stack<float> sizes, Stack<Color> colors, ref int bold, ref int italic, Action flush)
    {
        switch (tag)
        {
            case "b":
                flush();
                bold++;
                return true;
            case "/b":
                if (bold == 0)
                {
                    return false;
                }

                flush();
                bold--;
                return true;
            case "i":
                // No flush, because runs carry no italic style; the count only decides whether a
                // later "/i" has something to close.
                italic++;
                return true;
            case "/i":
                if (italic == 0)
                {
                    return false;
                }

                italic--;
                return true;
            case "/size":
                if (sizes.Count == 0)
                {
                    return false;
                }

                flush();
                sizes.Pop();
                return true;
            case "/color":
                if (colors.Count == 0)
                {
                    return false;
                }

                flush();
                colors.Pop();
                return true;
        }

        if (tag.StartsWith("size=", StringComparison.Ordinal))
        {
            var v = Unquote(tag[5..]);
            // The number style admits digits and a '.' only, whatever the machine's culture:
            // "12.5" passes, while "+5", "1e3" and "50%" stay as text. The bounds also refuse 0
            // and 10000. The size is absolute, not relative to the base size.
            if (float.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var size) && size > 0 && size < 10000)
            {
                flush();
                sizes.Push(size);
                return true;
            }

            return false;
        }

        if (tag.StartsWith("color=", StringComparison.Ordinal))
        {
            if (TryParseColor(tag[6..], out var c))
            {
                flush();
                colors.Push(c);
                return true;
            }

            return false;
        }

        return false;
    }

    /// <summary>
    /// Strips one matching pair of quotes and leaves mismatched ones alone. The length check keeps
    /// a lone quote character from being sliced as if it were a pair.
    /// </summary>
    private static string Unquote(string v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;
}
