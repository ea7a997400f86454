/*
 * Converts between JSON text and plain classes by reflection over their public fields. Reading
 * parses the text, then Fill looks up each field by name and TryRead converts the value, calling
 * Fill again for nested records; writing walks the object in WriteValue. Both directions take
 * their field list from Fields, which caches it per type. TryRead fails in two degrees: returning
 * false leaves one field at its default, while a JsonFieldException abandons the whole record,
 * which FromJson passes on and the Try methods turn into a logged false.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json;

namespace Velmora.Client.Json;

/// <summary>Writes the marked double or float field with two decimals ("F2") instead of the general form.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class JsonFixed2Attribute : Attribute
{
}

/// <summary>A record's key holds a value its field cannot take (a number that is not a finite number).</summary>
public sealed class JsonFieldException(string message) : JsonException(message)
{
}

/// <summary>
/// The record serializer: a record is a plain class whose public instance fields are the JSON keys,
/// written in declaration order. Reading matches keys exactly; a missing or null key leaves the
/// field's default and unknown keys are ignored. A number field takes a JSON number or a string
/// holding one, and nothing else: "NaN", "Infinity", a number too large for the field or any other
/// value makes the whole record malformed. Null strings are written as "".
/// </summary>
public static class JsonRecord
{
    /// <summary>
    /// Filled on first use of each type and kept from then on. Threads that meet a new type
    /// together may each build its array, but one is stored and returned to them.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static string ToJson(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var sb = new StringBuilder(128);
        // The runtime type stands in for the declared one at the root, so a List<string> passed
        // directly still has its null items written as "".
        WriteValue(sb, record, record.GetType(), fixed2: false);
        return sb.ToString();
    }

    /// <summary>Parses a JSON object into a new record. Throws <see cref="JsonException"/> on invalid JSON, a non-object or a malformed field.</summary>
    public static T FromJson<T>(string json)
        where T : new()
    {
        ArgumentNullException.ThrowIfNull(json);
        // Elements are views into the document and die with it, so the record must be complete
        // before this returns. Strings are copied out by GetString and GetRawText, so the record
        // does not depend on the document.
        using var doc = JsonDocument.Parse(json);
        return FromElement<T>(doc.RootElement);
    }

    /// <summary>False on invalid JSON or a non-object; a malformed field is logged as well, naming the record.</summary>
    public static bool TryFromJson<T>(string? json, out T record)
        where T : new()
    {
        // On false the caller gets default, which is null for a class, so the return value must be
        // checked before the record is used.
        record = default!;
        if (string.IsNullOrEmpty(json))
        {
            return false;
        }

        try
        {
            using var doc = JsonDocument.Parse(json);
            return TryFromElement(doc.RootElement, out record);
        }
        catch (JsonException)
        {
            // Reached when Parse rejects the text. Field errors were already caught and logged
            // inside TryFromElement.
            return false;
        }
    }

    /// <summary>The record from an element parsed before; false (a malformed field logged) when it does not fit.</summary>
    public static bool TryFromElement<T>(JsonElement element, out T record)
        where T : new()
    {
        record = default!;
        try
        {
            record = FromElement<T>(element);
            return true;
        }
        catch (JsonFieldException e)
        {
            // This handler has to stand before the JsonException one, its base class. Only a
            // malformed field is worth a log line here; a non-object gives a quiet false.
            LogMalformed(typeof(T), e);
            return false;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    public static T FromElement<T>(JsonElement element)
        where T : new()
    {
        // Also covers a default JsonElement, whose kind is Undefined: it ends in the JsonException
        // callers expect.
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException($"expected a JSON object, found {element.ValueKind}");
        }

        // The constructor and field initializers run first, and Fill overwrites only what the JSON
        // supplies; that is how a missing key keeps its default.
        var record = new T();
        Fill(record, element);
        return record;
    }

    /// <summary>Public instance fields in declaration order.</summary>
    public static IReadOnlyList<FieldInfo> FieldsOf(Type type) => Fields(type);

    /// <summary>
    /// Reflection promises no order for GetFields, hence the sort by metadata token, which follows
    /// declaration order within a class. Readonly fields are left out, so they are neither read nor
    /// written.
    /// </summary>
    private static FieldInfo[] Fields(Type type) =>
        FieldCache.GetOrAdd(type, static t => t.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => !f.IsInitOnly && !f.IsLiteral)
            .OrderBy(f => f.MetadataToken)
            .ToArray());

    private static void LogMalformed(Type record, JsonFieldException e) =>
        Velmora.Engine.Log.Warning("Malformed " + record.Name + " ignored: " + e.Message);

    private static void Fill(object record, JsonElement element)
    {
        foreach (var f in Fields(record.GetType()))
        {
            // If a key occurs twice, the last one counts: {"a":1,"a":2} gives 2.
            if (!element.TryGetProperty(f.Name, out var value))
            {
                continue;
            }

            if (TryRead(value, f.FieldType, f.Name, out var read))
            {
                f.SetValue(record, read);
            }
        }
    }

    /// <summary>
    /// Returns false when the value is null or of a kind the type does not take, and the caller
    /// then decides on the default. Throws JsonFieldException for a bad number, at whatever depth.
    /// The key serves only to name the field in that message.
    /// </summary>
    private static bool TryRead(JsonElement e, Type type, string key, out object? result)
    {
        result = null;
        if (e.ValueKind == JsonValueKind.Null)
        {
            return false;
        }

        // An int? is read as int; the boxed int can be assigned to the nullable field as it is.
        var under = Nullable.GetUnderlyingType(type);
        if (under is not null)
        {
            type = under;
        }

        if (type == typeof(string))
        {
            // A string field accepts every non-null kind: 12.50 becomes "12.50" with its digits
            // kept, true becomes "true", and an object or array is stored as its raw JSON text.
            result = e.ValueKind switch
            {
                JsonValueKind.String => e.GetString(),
                JsonValueKind.Object or JsonValueKind.Array => e.GetRawText(),
                _ => e.GetRawText(),
            };
            return true;
        }

        if (type == typeof(double) || type == typeof(float) || type == typeof(int) || type == typeof(long) || type == typeof(decimal))
        {
            if (!TryNumber(e, out var d))
            {
                throw new JsonFieldException("\"" + key + "\" is not a finite number: " + Excerpt(e));
            }

            // Whole-number fields round to the nearest, halves to the even neighbour: 2.5 gives 2
            // and 3.5 gives 4. The checked casts make 3000000000 throw for an int field instead of
            // wrapping round, and the catch turns that into a malformed record.
            try
            {
                // each branch boxed on its own: a shared conditional type would turn ints into decimals
                result = type == typeof(double) ? d
                    : type == typeof(float) ? (object)checked(Single(d))
                    : type == typeof(decimal) ? (object)(decimal)d
                    : type == typeof(int) ? (object)checked((int)Math.Round(d))
                    : (object)checked((long)Math.Round(d));
                return true;
            }
            catch (OverflowException)
            {
                throw new JsonFieldException("\"" + key + "\" is out of range: " + Excerpt(e));
            }
        }

        if (type == typeof(bool))
        {
            // A nonzero number is true. The strings "true" and "false" match in any case, but "1"
            // as a string does not parse and leaves the field's default.
            switch (e.ValueKind)
            {
                case JsonValueKind.True: result = true; return true;
                case JsonValueKind.False: result = false; return true;
                case JsonValueKind.Number: result = e.GetDouble() != 0; return true;
                case JsonValueKind.String when bool.TryParse(e.GetString(), out var b): result = b; return true;
                default: return false;
            }
        }

        if (type.IsEnum)
        {
            // Numbers are not checked against the defined members, so 99 is stored even if no
            // member has it. Names must match in case.
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var n))
            {
                result = Enum.ToObject(type, n);
                return true;
            }

            if (e.ValueKind == JsonValueKind.String && Enum.TryParse(type, e.GetString(), false, out var en))
            {
                result = en;
                return true;
            }

            return false;
        }

        if (type.IsArray)
        {
            if (e.ValueKind != JsonValueKind.Array)
            {
                return false;
            }

            var elemType = type.GetElementType()!;
            // Items are gathered first because the array must be created with its final length.
            var items = ReadItems(e, elemType, key);
            var arr = Array.CreateInstance(elemType, items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                arr.SetValue(items[i], i);
            }

            result = arr;
            return true;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (e.ValueKind != JsonValueKind.Array)
            {
                return false;
            }

            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in ReadItems(e, type.GetGenericArguments()[0], key))
            {
                list.Add(item);
            }

            result = list;
            return true;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string))
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                return false;
            }

            var dict = (IDictionary)Activator.CreateInstance(type)!;
            var valueType = type.GetGenericArguments()[1];
            foreach (var p in e.EnumerateObject())
            {
                // Assigning through the indexer lets a repeated key overwrite the earlier entry,
                // where Add would throw. A null value still gets an entry, holding the type's
                // default.
                dict[p.Name] = TryRead(p.Value, valueType, key, out var v) ? v : Default(valueType);
            }

            result = dict;
            return true;
        }

        // Must come after the dictionary branch: a Dictionary is also a class with a parameterless
        // constructor and would be filled here as a record, losing its entries.
        if (type.IsClass && e.ValueKind == JsonValueKind.Object && type.GetConstructor(Type.EmptyTypes) is { } ctor)
        {
            var nested = ctor.Invoke(null);
            Fill(nested, e);
            result = nested;
            return true;
        }

        return false;
    }

    private static List<object?> ReadItems(JsonElement array, Type elemType, string key)
    {
        var items = new List<object?>(array.GetArrayLength());
        foreach (var item in array.EnumerateArray())
        {
            // An unreadable item is replaced, not dropped, so positions hold: [1,null,3] read as
            // ints gives 1, 0, 3.
            items.Add(TryRead(item, elemType, key, out var v) ? v : Default(elemType));
        }

        return items;
    }

    private static object? Default(Type t) => t.IsValueType ? Activator.CreateInstance(t) : null;

    private static bool TryNumber(JsonElement e, out double d)
    {
        d = 0;
        // The finite check matters because 1e999 is valid JSON yet can parse to infinity.
        return e.ValueKind switch
        {
            JsonValueKind.Number => e.TryGetDouble(out d) && double.IsFinite(d),
            JsonValueKind.String => JsonText.TryParseNumber(e.GetString(), out d),
            _ => false,
        };
    }

    private static float Single(double d)
    {
        // Narrowing 1e300 to float yields infinity without an exception, even in a checked
        // context, so the overflow is raised by hand for TryRead's catch to handle.
        var f = (float)d;
        return float.IsFinite(f) ? f : throw new OverflowException();
    }

    private static string Excerpt(JsonElement e)
    {
        var raw = e.GetRawText();
        return raw.Length <= 40 ? raw : raw[..40] + "...";
    }

    private static void WriteValue(StringBuilder sb, object? value, Type declared, bool fixed2)
    {
        // Case order matters: strings and dictionaries are enumerable too, so both must be matched
        // before the IEnumerable case or they would be written as arrays.
        switch (value)
        {
            case null:
                // With no value to inspect, the declared type picks the form: "" for a string, []
                // for an array or List, and null for the rest, dictionaries included.
                sb.Append(declared == typeof(string) ? "\"\"" : IsList(declared) ? "[]" : "null");
                return;
            case string s:
                JsonText.AppendString(sb, s);
                return;
            case bool b:
                sb.Append(b ? "true" : "false");
                return;
            case double d:
                sb.Append(fixed2 ? JsonText.Fixed2(d) : JsonText.Number(d));
                return;
            case float f:
                // Going through the shortest text keeps 0.1f as 0.1; a direct cast to double would
                // give 0.10000000149011612.
                sb.Append(fixed2 ? JsonText.Fixed2(f) : JsonText.Number(double.Parse(f.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture)));
                return;
            case decimal m:
                sb.Append(fixed2 ? m.ToString("F2", CultureInfo.InvariantCulture) : m.ToString(CultureInfo.InvariantCulture));
                return;
            case int or long or short or byte or uint or ulong:
                sb.Append(((IFormattable)value).ToString(null, CultureInfo.InvariantCulture));
                return;
            case Enum en:
                sb.Append(Convert.ToInt64(en, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture));
                return;
            case IDictionary dict:
                sb.Append('{');
                var firstKey = true;
                foreach (DictionaryEntry entry in dict)
                {
                    if (!firstKey)
                    {
                        sb.Append(',');
                    }

                    firstKey = false;
                    JsonText.AppendString(sb, Convert.ToString(entry.Key, CultureInfo.InvariantCulture));
                    sb.Append(':');
                    // Values are written by their runtime type and a null counts as object, so a
                    // null string in a dictionary comes out as null, not "". The two-decimal mark
                    // does not reach dictionary values.
                    WriteValue(sb, entry.Value, entry.Value?.GetType() ?? typeof(object), false);
                }

                sb.Append('}');
                return;
            case IEnumerable list:
                var elemType = ElementType(declared);
                sb.Append('[');
                var firstItem = true;
                foreach (var item in list)
                {
                    if (!firstItem)
                    {
                        sb.Append(',');
                    }

                    firstItem = false;
                    // The element type is passed down so that null items take the right form, and
                    // the field's two-decimal mark applies to each item.
                    WriteValue(sb, item, elemType, fixed2);
                }

                sb.Append(']');
                return;
        }

        sb.Append('{');
        var first = true;
        // Whatever matched no case is treated as a record. Fields come from the runtime type, so a
        // derived object in a base-typed field is written with its own fields too. The recursion
        // has no cycle check, so a record must not refer back to itself.
        foreach (var f in Fields(value.GetType()))
        {
            if (!first)
            {
                sb.Append(',');
            }

            first = false;
            JsonText.AppendString(sb, f.Name);
            sb.Append(':');
            WriteValue(sb, f.GetValue(value), f.FieldType, f.IsDefined(typeof(JsonFixed2Attribute), false));
        }

        sb.Append('}');
    }

    private static bool IsList(Type t) => t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>));

    /// <summary>
    /// The object fallback, for a collection that is neither an array nor generic, makes its null
    /// items come out as null.
    /// </summary>
    private static Type ElementType(Type t) =>
        t.IsArray ? t.GetElementType()! : t.IsGenericType ? t.GetGenericArguments()[0] : typeof(object);
}
