namespace Velmora.Client.Json;

/// <summary>
/// Builds one compact JSON object member by member, in the order given, without spaces
/// (except a blank asked for with <see cref="Blank"/>). Values are escaped.
/// </summary>
/// <example>new JsonWriter().Add("msg", "logout_me").Add("session_key", key).Blank().Add("soft", tag).ToString()</example>
public sealed class JsonWriter
{
    private readonly StringBuilder sb = new("{");
    private bool first = true;
    private bool blank;

    public JsonWriter Add(string key, string? value)
    {
        Key(key);
        JsonText.AppendString(sb, value);
        return this;
    }

    public JsonWriter Add(string key, double value)
    {
        Key(key);
        sb.Append(JsonText.Number(value));
        return this;
    }

    public JsonWriter Add(string key, int value)
    {
        Key(key);
        sb.Append(value.ToString(CultureInfo.InvariantCulture));
        return this;
    }

    public JsonWriter Add(string key, long value)
    {
        Key(key);
        sb.Append(value.ToString(CultureInfo.InvariantCulture));
        return this;
    }

    public JsonWriter Add(string key, bool value)
    {
        Key(key);
        sb.Append(value ? "true" : "false");
        return this;
    }

    /// <summary>A number written with two decimals ("F2").</summary>
    public JsonWriter AddFixed2(string key, double value)
    {
        Key(key);
        sb.Append(JsonText.Fixed2(value));
        return this;
    }

    /// <summary>A value that is already JSON text (a nested object or list made elsewhere).</summary>
    public JsonWriter AddRaw(string key, string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        Key(key);
        sb.Append(json);
        return this;
    }

    /// <summary>Puts one blank before the next key, after its comma: the server's logout text has one before "soft".</summary>
    public JsonWriter Blank()
    {
        blank = true;
        return this;
    }

    public override string ToString() => sb + "}";

    private void Key(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!first)
        {
            sb.Append(',');
        }

        if (blank)
        {
            sb.Append(' ');
            blank = false;
        }

        first = false;
        JsonText.AppendString(sb, key);
        sb.Append(':');
    }
}
