namespace Velmora.Client.Json;

/// <summary>Text forms shared by every writer: string escaping (ASCII out) and the number forms.</summary>
public static class JsonText
{
    /// <summary>A number written as text: true only for a finite number in the invariant form ("NaN", "Infinity" and "1e999" are not).</summary>
    public static bool TryParseNumber(string? text, out double value)
    {
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value))
        {
            return true;
        }

        value = 0;
        return false;
    }

    /// <summary>Appends the value as a JSON string in quotes. Non-ASCII goes out as \uXXXX so requests stay ASCII.</summary>
    public static void AppendString(StringBuilder sb, string? value)
    {
        ArgumentNullException.ThrowIfNull(sb);
        sb.Append('"');
        AppendEscaped(sb, value ?? "");
        sb.Append('"');
    }

    public static void AppendEscaped(StringBuilder sb, string value)
    {
        ArgumentNullException.ThrowIfNull(sb);
        ArgumentNullException.ThrowIfNull(value);
        var start = 0;
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            if (c >= 0x20 && c < 0x7F && c != '"' && c != '\\')
            {
                continue;
            }

            sb.Append(value, start, i - start);
            start = i + 1;
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    break;
            }
        }

        sb.Append(value, start, value.Length - start);
    }

    /// <summary>
    /// Replaces every non-ASCII character of a JSON text by its \uXXXX escape. Outside strings JSON has
    /// no room for such characters, so the meaning is kept and the bytes stay ASCII.
    /// </summary>
    public static string ToAscii(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var i = 0;
        while (i < json.Length && json[i] < 0x80)
        {
            i++;
        }

        if (i == json.Length)
        {
            return json;
        }

        var sb = new StringBuilder(json.Length + 16);
        sb.Append(json, 0, i);
        for (; i < json.Length; i++)
        {
            var c = json[i];
            if (c < 0x80)
            {
                sb.Append(c);
            }
            else
            {
                sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            }
        }

        return sb.ToString();
    }

    /// <summary>General form: shortest text up to 15 significant digits (20 gives 20, 2.5 gives 2.5).</summary>
    public static string Number(double value)
    {
        if (!double.IsFinite(value))
        {
            // JSON has no NaN or infinity; 0 keeps the reader on the other side working
            return "0";
        }

        return value.ToString("G15", CultureInfo.InvariantCulture);
    }

    /// <summary>Fixed with two decimals ("F2"), no thousands separator.</summary>
    public static string Fixed2(double value) => double.IsFinite(value) ? value.ToString("F2", CultureInfo.InvariantCulture) : "0.00";
}
