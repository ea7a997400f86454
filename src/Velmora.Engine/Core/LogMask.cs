using System.Text;

namespace Velmora.Engine;

/// <summary>
/// What the log does to a line before any sink sees it: a line longer than <see cref="MaxLineChars"/>
/// is cut (its full length said), every password value is replaced by *** and every session key keeps
/// only a few leading characters, enough to match lines of one session. Values are found by the
/// name in front of them, in JSON ("session_key":"…", "old_password":"…") and in plain text
/// ("Globe.SessionKey ----> …"); works on broken JSON too.
/// </summary>
public static class LogMask
{
    /// <summary>Longest line kept whole; a server message of a megabyte must not push the rest out of the log file.</summary>
    public const int MaxLineChars = 4096;

    public const string Hidden = "***";

    /// <summary>The line as the log keeps it: cut when too long, secrets masked.</summary>
    public static string Clean(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        if (line.Length <= MaxLineChars)
        {
            return Mask(line);
        }

        var keep = char.IsHighSurrogate(line[MaxLineChars - 1]) ? MaxLineChars - 1 : MaxLineChars;
        return Mask(line[..keep]) + " ... (cut; the line was " + line.Length + " characters)";
    }

    /// <summary>The text with password values replaced by *** and session keys shortened to a few characters.</summary>
    public static string Mask(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.IndexOf("password", StringComparison.OrdinalIgnoreCase) < 0 && text.IndexOf("session", StringComparison.OrdinalIgnoreCase) < 0)
        {
            return text;
        }

        StringBuilder? sb = null;
        var copied = 0;
        var i = 0;
        while (i < text.Length)
        {
            if (!IsNameChar(text[i]) || (i > 0 && IsNameChar(text[i - 1])))
            {
                i++;
                continue;
            }

            var nameEnd = i;
            while (nameEnd < text.Length && IsNameChar(text[nameEnd]))
            {
                nameEnd++;
            }

            var kind = KindOf(text.AsSpan(i, nameEnd - i));
            var quoted = i > 0 && text[i - 1] == '"';
            i = nameEnd;
            if (kind == Secret.None || !TryFindValue(text, nameEnd, quoted, out var start, out var end, out var value))
            {
                continue;
            }

            sb ??= new StringBuilder(text.Length);
            sb.Append(text, copied, start - copied);
            var shown = text.AsSpan(value.Start, value.Length);
            var masked = kind == Secret.Password ? Hidden : string.Concat(shown[..Math.Min(4, shown.Length / 4)], Hidden);
            if (quoted || text[start] == '"')
            {
                sb.Append('"').Append(masked).Append('"');
            }
            else
            {
                sb.Append(masked);
            }

            copied = end;
            i = end;
        }

        return sb is null ? text : sb.Append(text, copied, text.Length - copied).ToString();
    }

    private enum Secret
    {
        None,
        Password,
        SessionKey,
    }

    private static bool IsNameChar(char c) => char.IsAsciiLetterOrDigit(c) || c is '_' or '.';

    private static Secret KindOf(ReadOnlySpan<char> name)
    {
        if (name.Contains("password", StringComparison.OrdinalIgnoreCase))
        {
            return Secret.Password;
        }

        var dot = name.LastIndexOf('.');
        var last = dot < 0 ? name : name[(dot + 1)..];
        return last.EndsWith("session_key", StringComparison.OrdinalIgnoreCase) || last.EndsWith("sessionkey", StringComparison.OrdinalIgnoreCase)
            || last.EndsWith("session_id", StringComparison.OrdinalIgnoreCase) || last.EndsWith("sessionid", StringComparison.OrdinalIgnoreCase)
            ? Secret.SessionKey
            : Secret.None;
    }

    /// <summary>
    /// The value after a name: the name's closing quote when it was quoted, then a separator (":",
    /// "=", or an arrow such as "---->") with blanks around, then a string in quotes or a bare word.
    /// </summary>
    private static bool TryFindValue(string s, int i, bool quoted, out int start, out int end, out (int Start, int Length) value)
    {
        start = end = 0;
        value = default;
        if (quoted)
        {
            if (i >= s.Length || s[i] != '"')
            {
                return false;
            }

            i++;
        }

        var separators = 0;
        while (i < s.Length && (s[i] is ' ' or '\t' or ':' or '=' or '-' or '>'))
        {
            if (s[i] is ':' or '=' or '>')
            {
                separators++;
            }

            i++;
        }

        if (separators == 0 || i >= s.Length)
        {
            return false;
        }

        start = i;
        if (s[i] == '"')
        {
            i++;
            while (i < s.Length && s[i] != '"')
            {
                i += s[i] == '\\' ? 2 : 1;
            }

            // an unterminated string (a cut line) runs to the end
            var close = Math.Min(i, s.Length);
            value = (start + 1, close - start - 1);
            end = Math.Min(s.Length, close + 1);
            return true;
        }

        while (i < s.Length && !char.IsWhiteSpace(s[i]) && s[i] is not (',' or '}' or ']' or ')' or ';' or '&' or '"'))
        {
            i++;
        }

        end = i;
        value = (start, end - start);
        return end > start;
    }
}
