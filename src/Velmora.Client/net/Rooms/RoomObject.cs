/*
 * Models the data exchanged with the room server as a tree: objects hold values under keys, arrays
 * hold them by position, and each value pairs its wire kind with the boxed content. The typed puts
 * go through one method that replaces by key, while PutRaw only appends. Reads go through Find or
 * the array's indexer and fall back to a default instead of throwing on a mismatch. Neither
 * container locks, so sharing one between threads needs outside synchronization.
 */
namespace Velmora.Client.Net.Rooms;

/// <summary>Value kinds of the room server's binary objects (the type byte on the wire).</summary>
public enum RoomValueType : byte
{
    /// <summary>
    /// Zero has to stay the null kind: default(RoomValue), which RoomArray returns for an index out
    /// of range, then reads as a null value.
    /// </summary>
    Null = 0,
    Bool = 1,
    Byte = 2,
    Short = 3,
    Int = 4,
    Long = 5,
    Float = 6,
    Double = 7,
    Utf = 8,
    BoolArray = 9,
    ByteArray = 10,
    ShortArray = 11,
    IntArray = 12,
    LongArray = 13,
    FloatArray = 14,
    DoubleArray = 15,
    UtfArray = 16,
    Array = 17,
    Object = 18,
    Class = 19,
    Text = 20,
}

/// <summary>One value with the kind it travels as (a string may be UTF or TEXT, a number BYTE to LONG).</summary>
public readonly record struct RoomValue(RoomValueType Type, object? Value)
{
    /// <summary>
    /// Goes by the boxed content's runtime type, not by Type. A long outside the int range gives 0
    /// instead of wrapping, so 2147483648 reads as 0; floating-point content gives 0 too.
    /// </summary>
    internal int AsInt() => Value switch
    {
        int i => i,
        short s => s,
        byte b => b,
        long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
        _ => 0,
    };

    /// <summary>
    /// Widens every integer kind as well, but a long beyond 2^53 may be rounded: 9007199254740993
    /// reads as 9007199254740992.
    /// </summary>
    internal double AsDouble() => Value switch
    {
        double d => d,
        float f => f,
        int i => i,
        long l => l,
        short s => s,
        byte b => b,
        _ => 0,
    };

    /// <summary>
    /// Both the kind and the content must fit; a string stored under another kind gives null.
    /// </summary>
    internal string? AsString() => Type is RoomValueType.Utf or RoomValueType.Text ? Value as string : null;

    /// <summary>
    /// The order of the arms matters: string and string[] are enumerable too, so they must come
    /// before the general sequence arm or lose their quotes. Nested objects and arrays reach the
    /// last arm, which calls their own ToString. Quotes inside strings are not escaped, so the
    /// result is not meant for parsing.
    /// </summary>
    internal string Show() => Value switch
    {
        string s => "\"" + s + "\"",
        double d => d.ToString(CultureInfo.InvariantCulture),
        float f => f.ToString(CultureInfo.InvariantCulture),
        null => "null",
        string[] a => "[" + string.Join(", ", a.Select(s => "\"" + s + "\"")) + "]",
        System.Collections.IEnumerable e => "[" + string.Join(", ", e.Cast<object>().Select(x => Convert.ToString(x, CultureInfo.InvariantCulture))) + "]",
        _ => Convert.ToString(Value, CultureInfo.InvariantCulture) ?? string.Empty,
    };
}

/// <summary>
/// A parameter object of the room server: typed values under keys that keep the order they were put in.
/// Reading a key that is missing (or of another kind) gives 0 for numbers and null for text.
/// </summary>
public sealed class RoomObject
{
    /// <summary>
    /// A list keeps the put order that a dictionary would not promise; the price is a linear scan
    /// for each lookup.
    /// </summary>
    private readonly List<KeyValuePair<string, RoomValue>> entries = [];

    public int Count => entries.Count;

    /// <summary>
    /// Evaluated lazily over the live list, so putting a key while enumerating throws; copy the
    /// keys first.
    /// </summary>
    public IEnumerable<string> Keys => entries.Select(e => e.Key);

    public bool ContainsKey(string key) => IndexOf(key) >= 0;

    /// <summary>
    /// Null is stored as an empty string, so it reads back as "", while a missing key reads as
    /// null.
    /// </summary>
    public RoomObject PutUtfString(string key, string? value) => Put(key, RoomValueType.Utf, value ?? string.Empty);

    public RoomObject PutText(string key, string? value) => Put(key, RoomValueType.Text, value ?? string.Empty);

    public RoomObject PutNull(string key) => Put(key, RoomValueType.Null, null);

    public RoomObject PutBool(string key, bool value) => Put(key, RoomValueType.Bool, value);

    public RoomObject PutByte(string key, byte value) => Put(key, RoomValueType.Byte, value);

    public RoomObject PutShort(string key, short value) => Put(key, RoomValueType.Short, value);

    public RoomObject PutInt(string key, int value) => Put(key, RoomValueType.Int, value);

    public RoomObject PutLong(string key, long value) => Put(key, RoomValueType.Long, value);

    public RoomObject PutFloat(string key, float value) => Put(key, RoomValueType.Float, value);

    public RoomObject PutDouble(string key, double value) => Put(key, RoomValueType.Double, value);

    /// <summary>
    /// The array is kept by reference, here and in the other array puts, so a later change by the
    /// caller shows in this object.
    /// </summary>
    public RoomObject PutBoolArray(string key, bool[] value) => Put(key, RoomValueType.BoolArray, value);

    public RoomObject PutByteArray(string key, byte[] value) => Put(key, RoomValueType.ByteArray, value);

    public RoomObject PutShortArray(string key, short[] value) => Put(key, RoomValueType.ShortArray, value);

    public RoomObject PutIntArray(string key, int[] value) => Put(key, RoomValueType.IntArray, value);

    public RoomObject PutLongArray(string key, long[] value) => Put(key, RoomValueType.LongArray, value);

    public RoomObject PutFloatArray(string key, float[] value) => Put(key, RoomValueType.FloatArray, value);

    public RoomObject PutDoubleArray(string key, double[] value) => Put(key, RoomValueType.DoubleArray, value);

    public RoomObject PutUtfStringArray(string key, string[] value) => Put(key, RoomValueType.UtfArray, value);

    public RoomObject PutArray(string key, RoomArray value) => Put(key, RoomValueType.Array, value);

    /// <summary>
    /// Also kept by reference; an object put inside itself would make ToString recurse without end.
    /// </summary>
    public RoomObject PutObject(string key, RoomObject value) => Put(key, RoomValueType.Object, value);

    /// <summary>UTF or TEXT; null for a missing key or another kind.</summary>
    public string? GetUtfString(string key) => Find(key)?.AsString();

    /// <summary>
    /// A result of 0 may be a real zero, a missing key or unsuitable content; ContainsKey and
    /// TypeOf tell these apart.
    /// </summary>
    public int GetInt(string key) => Find(key)?.AsInt() ?? 0;

    public double GetDouble(string key) => Find(key)?.AsDouble() ?? 0;

    /// <summary>
    /// True only for a boxed true; a numeric 1 reads as false.
    /// </summary>
    public bool GetBool(string key) => Find(key)?.Value is true;

    public RoomObject? GetObject(string key) => Find(key)?.Value as RoomObject;

    public RoomArray? GetArray(string key) => Find(key)?.Value as RoomArray;

    public string[]? GetUtfStringArray(string key) => Find(key)?.Value as string[];

    public object? Get(string key) => Find(key)?.Value;

    /// <summary>The kind a key's value travels as; null when the key is missing.</summary>
    public RoomValueType? TypeOf(string key) => Find(key)?.Type;

    internal IReadOnlyList<KeyValuePair<string, RoomValue>> Entries => entries;

    /// <summary>
    /// Skips the null check and the duplicate scan of Put. After raw puts of a=1 and a=2, Count is
    /// 2 but GetInt("a") gives 1, because lookups stop at the first match.
    /// </summary>
    internal void PutRaw(string key, RoomValue value) => entries.Add(new(key, value));

    /// <summary>A short readable form for logs: {a=1, b="x"}.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder("{");
        foreach (var (k, v) in entries)
        {
            // A length of 1 means only the opening brace is written, so the first entry gets no
            // comma.
            if (sb.Length > 1)
            {
                sb.Append(", ");
            }

            sb.Append(k).Append('=').Append(v.Show());
        }

        return sb.Append('}').ToString();
    }

    private RoomObject Put(string key, RoomValueType type, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var v = new RoomValue(type, value);
        var i = IndexOf(key);
        // Replacing in place keeps the key's position: putting a, b and then a again leaves the
        // order a, b, with the new kind and value.
        if (i >= 0)
        {
            entries[i] = new(key, v);
        }
        else
        {
            entries.Add(new(key, v));
        }

        return this;
    }

    private RoomValue? Find(string key)
    {
        var i = IndexOf(key);
        // Null here means the key is missing; a key stored by PutNull returns a RoomValue whose
        // content is null.
        return i < 0 ? null : entries[i].Value;
    }

    private int IndexOf(string key)
    {
        for (var i = 0; i < entries.Count; i++)
        {
            // Ordinal comparison makes keys case-sensitive: "r" and "R" are two entries.
            if (string.Equals(entries[i].Key, key, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }
}

/// <summary>An ordered list of typed values (rooms and users arrive as these). Reading past the end gives 0 or null.</summary>
public sealed class RoomArray
{
    private readonly List<RoomValue> items = [];

    public int Count => items.Count;

    /// <summary>
    /// Kind and content are not checked against each other, so the caller must pass a matching
    /// pair; the typed helpers below do that.
    /// </summary>
    public RoomArray Add(RoomValueType type, object? value)
    {
        items.Add(new RoomValue(type, value));
        return this;
    }

    /// <summary>
    /// Unlike PutUtfString, this stores a null as null.
    /// </summary>
    public RoomArray AddUtfString(string value) => Add(RoomValueType.Utf, value);

    public RoomArray AddInt(int value) => Add(RoomValueType.Int, value);

    public RoomArray AddShort(short value) => Add(RoomValueType.Short, value);

    public RoomArray AddBool(bool value) => Add(RoomValueType.Bool, value);

    public RoomArray AddArray(RoomArray value) => Add(RoomValueType.Array, value);

    public RoomArray AddObject(RoomObject value) => Add(RoomValueType.Object, value);

    /// <summary>
    /// A negative index is treated like one past the end: both give a value of kind Null, which the
    /// typed getters turn into 0, false or null.
    /// </summary>
    public RoomValue this[int index] => index >= 0 && index < items.Count ? items[index] : default;

    public int GetInt(int index) => this[index].AsInt();

    public string? GetUtfString(int index) => this[index].AsString();

    public bool GetBool(int index) => this[index].Value is true;

    public RoomArray? GetArray(int index) => this[index].Value as RoomArray;

    public RoomObject? GetObject(int index) => this[index].Value as RoomObject;

    internal IReadOnlyList<RoomValue> Items => items;

    public override string ToString() => "[" + string.Join(", ", items.Select(v => v.Show())) + "]";
}
