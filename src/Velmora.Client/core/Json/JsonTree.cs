using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velmora.Client.Json;

/// <summary>The general reader and writer for nested objects, lists and dictionaries.</summary>
public static class JsonTree
{
    /// <summary>Parses any JSON value. Throws <see cref="JsonException"/> on invalid text.</summary>
    public static JsonNode? Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonNode.Parse(json);
    }

    /// <summary>Parses a JSON object; false (and no throw) on invalid text or another kind of value.</summary>
    public static bool TryParseObject(string? json, out JsonObject obj)
    {
        obj = null!;
        if (string.IsNullOrEmpty(json))
        {
            return false;
        }

        try
        {
            if (JsonNode.Parse(json) is JsonObject o)
            {
                obj = o;
                return true;
            }
        }
        catch (JsonException)
        {
        }

        return false;
    }

    /// <summary>A string member; numbers and booleans give their JSON text; missing or null gives null.</summary>
    public static string? GetString(JsonObject obj, string key)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (!obj.TryGetPropertyValue(key, out var node) || node is null)
        {
            return null;
        }

        if (node is JsonValue v)
        {
            if (v.TryGetValue<string>(out var s))
            {
                return s;
            }

            return v.ToJsonString();
        }

        return Write(node);
    }

    /// <summary>A number member (a number written as a string counts too); missing, unreadable or not finite gives the fallback.</summary>
    public static double GetDouble(JsonObject obj, string key, double fallback = 0)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (!obj.TryGetPropertyValue(key, out var node) || node is not JsonValue v)
        {
            return fallback;
        }

        if (v.TryGetValue<double>(out var d))
        {
            return double.IsFinite(d) ? d : fallback;
        }

        return v.TryGetValue<string>(out var s) && JsonText.TryParseNumber(s, out d) ? d : fallback;
    }

    public static int GetInt(JsonObject obj, string key, int fallback = 0)
    {
        var d = GetDouble(obj, key, double.NaN);
        return double.IsNaN(d) || d > int.MaxValue || d < int.MinValue ? fallback : (int)Math.Round(d);
    }

    /// <summary>The strings of a list member; other items are given as their JSON text. Missing gives an empty list.</summary>
    public static List<string> GetStringList(JsonObject obj, string key)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var list = new List<string>();
        if (obj.TryGetPropertyValue(key, out var node) && node is JsonArray arr)
        {
            foreach (var item in arr)
            {
                list.Add(item is JsonValue v && v.TryGetValue<string>(out var s) ? s : item is null ? "" : Write(item));
            }
        }

        return list;
    }

    /// <summary>Compact JSON text in member order; strings escaped with ASCII output like every request.</summary>
    public static string Write(JsonNode? node)
    {
        var sb = new StringBuilder();
        Write(sb, node);
        return sb.ToString();
    }

    private static void Write(StringBuilder sb, JsonNode? node)
    {
        switch (node)
        {
            case null:
                sb.Append("null");
                break;
            case JsonObject o:
                sb.Append('{');
                var first = true;
                foreach (var (k, v) in o)
                {
                    if (!first)
                    {
                        sb.Append(',');
                    }

                    first = false;
                    JsonText.AppendString(sb, k);
                    sb.Append(':');
                    Write(sb, v);
                }

                sb.Append('}');
                break;
            case JsonArray a:
                sb.Append('[');
                for (var i = 0; i < a.Count; i++)
                {
                    if (i > 0)
                    {
                        sb.Append(',');
                    }

                    Write(sb, a[i]);
                }

                sb.Append(']');
                break;
            case JsonValue v:
                if (v.TryGetValue<string>(out var s))
                {
                    JsonText.AppendString(sb, s);
                }
                else if (v.TryGetValue<bool>(out var b))
                {
                    sb.Append(b ? "true" : "false");
                }
                else if (v.TryGetValue<double>(out var d))
                {
                    sb.Append(JsonText.Number(d));
                }
                else
                {
                    sb.Append(v.ToJsonString());
                }

                break;
        }
    }
}
