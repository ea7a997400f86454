using System.Text;

namespace Velmora.Client;

/// <summary>Takes password values out of a JSON text before it is logged.</summary>
public static class SecretMask
{
    public const string Masked = "\"***\"";

    /// <summary>The text with the value of every key containing "password" replaced by "***". Works on broken JSON too.</summary>
    public static string Mask(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        if (json.IndexOf("password", StringComparison.OrdinalIgnoreCase) < 0)
        {
            return json;
        }

        var sb = new StringBuilder(json.Length);
        var i = 0;
        var maskNext = false;
        while (i < json.Length)
        {
            var c = json[i];
            if (c != '"')
            {
                if (maskNext && c != ':' && !char.IsWhiteSpace(c))
                {
                    // a non-string value: hide it up to the next separator
                    var end = i;
                    while (end < json.Length && json[end] is not (',' or '}' or ']'))
                    {
                        end++;
                    }

                    sb.Append(Masked);
                    i = end;
                    maskNext = false;
                    continue;
                }

                sb.Append(c);
                i++;
                continue;
            }

            var close = StringEnd(json, i);
            if (maskNext)
            {
                sb.Append(Masked);
                maskNext = false;
                i = close;
                continue;
            }

            var token = json.AsSpan(i, close - i);
            sb.Append(token);
            i = close;
            var j = i;
            while (j < json.Length && char.IsWhiteSpace(json[j]))
            {
                j++;
            }

            if (j < json.Length && json[j] == ':' && token.Contains("password", StringComparison.OrdinalIgnoreCase))
            {
                maskNext = true;
            }
        }

        return sb.ToString();
    }

    /// <summary>Index just past the closing quote of the string that opens at <paramref name="open"/> (or the end of the text).</summary>
    private static int StringEnd(string s, int open)
    {
        var i = open + 1;
        while (i < s.Length)
        {
            if (s[i] == '\\')
            {
                i += 2;
                continue;
            }

            if (s[i] == '"')
            {
                return i + 1;
            }

            i++;
        }

        return s.Length;
    }
}
