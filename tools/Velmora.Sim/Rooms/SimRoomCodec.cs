/*
 * Turns ordered key/value objects into binary frames and back, for the messages the room server
 * exchanges with its peers. Outgoing, the object tree is written recursively into a body, the body
 * is compressed if it is large enough, and a header sized to the result goes in front. Incoming,
 * the header and length are checked, the body is inflated if flagged, and a recursive reader walks
 * it with one shared position that must end exactly at the last byte. The writer and the reader
 * agree through the type byte before each value, so a change to one side's layout needs the same
 * change in the other. Bad input surfaces as exceptions inside the reader and leaves as null with
 * a reason.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Velmora.Sim.Rooms;

/// <summary>An ordered bag of typed values: the room protocol's parameter object on the server side.</summary>
public sealed class SimRoomObject
{
    /// <summary>
    /// A list instead of a dictionary because the order of entries is the order on the wire and in
    /// the log; lookups scan from the front.
    /// </summary>
    private readonly List<(string Key, object? Value)> items = [];

    public IReadOnlyList<(string Key, object? Value)> Items => items;

    /// <summary>The wire kind follows the C# type: byte, short, int, long, float, double, string, the typed arrays, lists and objects.</summary>
    public SimRoomObject Set(string key, object? value)
    {
        // An existing key is replaced in place, so it keeps its position: setting a, b, then a
        // again still writes a before b.
        var i = items.FindIndex(e => e.Key == key);
        if (i >= 0)
        {
            items[i] = (key, value);
        }
        else
        {
            items.Add((key, value));
        }

        return this;
    }

    /// <summary>Appends without looking for the key (the decoder: a long object stays linear).</summary>
    internal void Add(string key, object? value) => items.Add((key, value));

    /// <summary>
    /// A missing key yields the default tuple, whose value is null, so it looks the same as a key
    /// stored with null; Has tells the two apart. If decoded input repeated a key, the first entry
    /// wins.
    /// </summary>
    public object? this[string key] => items.FirstOrDefault(e => e.Key == key).Value;

    public bool Has(string key) => items.Any(e => e.Key == key);

    public string? Text(string key) => this[key] as string;

    /// <summary>
    /// A missing key, or a value that is not an int, short or byte, reads as 0, so the result alone
    /// does not prove the key was there.
    /// </summary>
    public int Int(string key) => SimRoomArray.AsInt(this[key]);

    public SimRoomObject? Obj(string key) => this[key] as SimRoomObject;

    public SimRoomArray? Arr(string key) => this[key] as SimRoomArray;

    /// <summary>Key order and values as one line, for the log.</summary>
    public override string ToString() => "{" + string.Join(", ", items.Select(e => e.Key + "=" + SimRoomArray.Show(e.Value))) + "}";
}

/// <summary>The protocol's array of typed values (rooms and users travel as these).</summary>
public sealed class SimRoomArray : List<object?>
{
    public SimRoomArray()
    {
    }

    public SimRoomArray(IEnumerable<object?> items) : base(items)
    {
    }

    public int Int(int i) => i >= 0 && i < Count ? AsInt(this[i]) : 0;

    /// <summary>
    /// Accepts the three integer widths that fit an int without loss, since a sender may pick any
    /// of them for a small number. A long, a bool or a string gives 0.
    /// </summary>
    internal static int AsInt(object? v) => v switch { int i => i, short s => s, byte b => b, _ => 0 };

    /// <summary>
    /// The string case must come before the enumerable one, because a string is itself a sequence
    /// of characters. Numbers are formatted with the invariant culture, so 1.5 looks the same on
    /// any machine.
    /// </summary>
    internal static string Show(object? v) => v switch
    {
        string s => "\"" + s + "\"",
        null => "null",
        SimRoomObject or SimRoomArray => v.ToString()!,
        System.Collections.IEnumerable e => "[" + string.Join(", ", e.Cast<object?>().Select(Show)) + "]",
        _ => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "",
    };

    public override string ToString() => "[" + string.Join(", ", this.Select(Show)) + "]";
}

/// <summary>
/// Frames and values of the room protocol, written for the simulator: header (0x80 binary, 0x20 zlib,
/// 0x08 four-byte length), big-endian length, then one object; every value is a type byte and its bytes.
/// </summary>
public static class SimRoomCodec
{
    /// <summary>The largest object taken in, on the wire or inflated.</summary>
    public const int MaxBytes = 1 << 20;

    /// <summary>
    /// Bounds the recursion in both directions. The root sits at depth 0, so 16 nested containers
    /// pass and a 17th throws; plain values inside the 16th are still accepted.
    /// </summary>
    private const int MaxDepth = 16;

    /// <summary>The frame of an object, compressed when the object is at least <paramref name="compressAt"/> bytes.</summary>
    public static byte[] Frame(SimRoomObject o, int compressAt = int.MaxValue)
    {
        var ms = new MemoryStream();
        Write(ms, o, 0);
        var body = ms.ToArray();
        // The threshold is compared with the size before compression. The default of int.MaxValue
        // is larger than an array can be, so it means no compression.
        var compressed = body.Length >= compressAt;
        if (compressed)
        {
            var z = new MemoryStream();
            // Disposing the zlib stream writes out its remaining data, so this block has to end
            // before z is copied.
            using (var deflate = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true))
            {
                deflate.Write(body);
            }

            body = z.ToArray();
        }

        // Decided after compression, because the length field describes the bytes that follow it:
        // 65535 still fits the 3-byte header, 65536 needs the 5-byte one.
        var big = body.Length > ushort.MaxValue;
        var head = big ? new byte[5] : new byte[3];
        // A plain 70,000-byte body gets 0x80 | 0x08 = 0x88; a body that compressed to 900 bytes
        // gets 0x80 | 0x20 = 0xA0.
        head[0] = (byte)(0x80 | (compressed ? 0x20 : 0) | (big ? 0x08 : 0));
        if (big)
        {
            BinaryPrimitives.WriteInt32BigEndian(head.AsSpan(1), body.Length);
        }
        else
        {
            BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(1), (ushort)body.Length);
        }

        return [.. head, .. body];
    }

    /// <summary>Null when the bytes are not one well-formed frame.</summary>
    public static SimRoomObject? Unframe(byte[] data, int count) => Unframe(data, count, MaxBytes, out _);

    /// <summary>Null, with the reason, when the bytes are not one well-formed frame whose length is at most <paramref name="max"/>.</summary>
    public static SimRoomObject? Unframe(byte[] data, int count, int max, out string? why)
    {
        why = null;
        try
        {
            // The array may be a reused buffer longer than the message, so count marks where the
            // frame ends. For an empty array, reading the first byte for the message throws an
            // index error, which the catch below also turns into null.
            if (count < 3 || (data[0] & 0x80) == 0 || (data[0] & 0x40) != 0)
            {
                throw new InvalidDataException($"header 0x{data[0]:X2} is not a plain binary frame");
            }

            var big = (data[0] & 0x08) != 0;
            var start = big ? 5 : 3;
            if (count < start)
            {
                throw new InvalidDataException("cut short");
            }

            var len = big ? BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(1)) : BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(1));
            // Demands an exact match, so a partial frame and two joined frames are both refused. A
            // negative four-byte length fails here too, as count - start is not negative at this
            // point.
            if (len != count - start)
            {
                throw new InvalidDataException($"length {len} does not match its {count - start} bytes");
            }

            // The caller can lower the limit but not raise it above MaxBytes. This measures the
            // size on the wire; Inflate applies its own bound to the expanded size.
            if (len > Math.Min(max, MaxBytes))
            {
                throw new InvalidDataException($"frame of {len} bytes is over the limit of {Math.Min(max, MaxBytes)}");
            }

            var body = (data[0] & 0x20) != 0 ? Inflate(data, start, len) : data.AsSpan(start, len).ToArray();
            var pos = 0;
            // Checking the type byte first guarantees that Read returns a SimRoomObject, which the
            // cast below relies on.
            if (body.Length == 0 || body[0] != 18)
            {
                throw new InvalidDataException("not an object");
            }

            var o = (SimRoomObject)Read(body, ref pos, 0)!;
            // Read stops after one complete value, so a position short of the end means there is
            // trailing data.
            if (pos != body.Length)
            {
                throw new InvalidDataException("bytes after the object");
            }

            return o;
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or InvalidDataException or DecoderFallbackException)
        {
            // The filter covers what malformed bytes raise: failed length checks, bad zlib data
            // and invalid UTF-8. Other exceptions pass through to the caller.
            why = e.Message;
            return null;
        }
    }

    private static byte[] Inflate(byte[] data, int start, int len)
    {
        using var z = new ZLibStream(new MemoryStream(data, start, len), CompressionMode.Decompress);
        var ms = new MemoryStream();
        var buffer = new byte[16384];
        int n;
        while ((n = z.Read(buffer)) > 0)
        {
            ms.Write(buffer, 0, n);
            // Tested after each chunk instead of at the end, since a small body can expand
            // enormously; at most one 16384-byte buffer is held beyond the limit. Exactly MaxBytes
            // is accepted.
            if (ms.Length > MaxBytes)
            {
                throw new InvalidDataException("inflates past the limit");
            }
        }

        return ms.ToArray();
    }

    /// <summary>
    /// Writes the type byte, then the value, calling itself for the contents of arrays and objects
    /// with depth raised by one. The C# type alone picks the wire kind, so an int 1 and a short 1
    /// produce different bytes.
    /// </summary>
    private static void Write(Stream s, object? v, int depth)
    {
        switch (v)
        {
            case null: s.WriteByte(0); break;
            case bool b: s.WriteByte(1); s.WriteByte(b ? (byte)1 : (byte)0); break;
            case byte b: s.WriteByte(2); s.WriteByte(b); break;
            case short x: s.WriteByte(3); Big(s, x, 2); break;
            case int x: s.WriteByte(4); Big(s, x, 4); break;
            case long x: s.WriteByte(5); Big(s, x, 8); break;
            case float x: s.WriteByte(6); Big(s, BitConverter.SingleToInt32Bits(x), 4); break;
            case double x: s.WriteByte(7); Big(s, BitConverter.DoubleToInt64Bits(x), 8); break;
            // This guarded case must stay ahead of the plain string case. It measures UTF-8 bytes,
            // not characters: 65535 bytes still go out as type 8 with a two-byte length, 65536 as
            // type 20 with a four-byte one.
            case string x when Encoding.UTF8.GetByteCount(x) > ushort.MaxValue:
                var text = Encoding.UTF8.GetBytes(x);
                s.WriteByte(20);
                Big(s, text.Length, 4);
                s.Write(text);
                break;
            case string x: s.WriteByte(8); Str(s, x); break;
            case bool[] a: s.WriteByte(9); Count(s, a.Length); foreach (var x in a) { s.WriteByte(x ? (byte)1 : (byte)0); } break;
            // Byte arrays carry a four-byte length, unlike the other typed arrays with their
            // two-byte count, so they are not held to 65535 items.
            case byte[] a: s.WriteByte(10); Big(s, a.Length, 4); s.Write(a); break;
            case short[] a: s.WriteByte(11); Count(s, a.Length); foreach (var x in a) { Big(s, x, 2); } break;
            case int[] a: s.WriteByte(12); Count(s, a.Length); foreach (var x in a) { Big(s, x, 4); } break;
            case long[] a: s.WriteByte(13); Count(s, a.Length); foreach (var x in a) { Big(s, x, 8); } break;
            case float[] a: s.WriteByte(14); Count(s, a.Length); foreach (var x in a) { Big(s, BitConverter.SingleToInt32Bits(x), 4); } break;
            case double[] a: s.WriteByte(15); Count(s, a.Length); foreach (var x in a) { Big(s, BitConverter.DoubleToInt64Bits(x), 8); } break;
            // Elements have no type byte of their own and so cannot express null; a null element
            // is written as an empty string and reads back as one. There is no long form here
            // either: an element over 65535 bytes throws.
            case string[] a: s.WriteByte(16); Count(s, a.Length); foreach (var x in a) { Str(s, x ?? ""); } break;
            case SimRoomArray a:
                if (depth >= MaxDepth)
                {
                    throw new InvalidDataException("too deep");
                }

                s.WriteByte(17);
                Count(s, a.Count);
                foreach (var x in a)
                {
                    Write(s, x, depth + 1);
                }

                break;
            case SimRoomObject o:
                if (depth >= MaxDepth)
                {
                    throw new InvalidDataException("too deep");
                }

                s.WriteByte(18);
                Count(s, o.Items.Count);
                foreach (var (k, x) in o.Items)
                {
                    Str(s, k);
                    Write(s, x, depth + 1);
                }

                break;
            default: throw new InvalidDataException("cannot write " + v.GetType().Name);
        }
    }

    /// <summary>
    /// Mirror of Write: takes the type byte at pos, then that type's bytes, and leaves pos just
    /// after the value so the next read can continue from there.
    /// </summary>
    private static object? Read(byte[] d, ref int pos, int depth)
    {
        var t = Need(d, ref pos, 1)[0];
        switch (t)
        {
            case 0: return null;
            case 1: return Need(d, ref pos, 1)[0] != 0;
            case 2: return Need(d, ref pos, 1)[0];
            case 3: return BinaryPrimitives.ReadInt16BigEndian(Need(d, ref pos, 2));
            case 4: return BinaryPrimitives.ReadInt32BigEndian(Need(d, ref pos, 4));
            case 5: return BinaryPrimitives.ReadInt64BigEndian(Need(d, ref pos, 8));
            case 6: return BinaryPrimitives.ReadSingleBigEndian(Need(d, ref pos, 4));
            case 7: return BinaryPrimitives.ReadDoubleBigEndian(Need(d, ref pos, 8));
            case 8: return ReadStr(d, ref pos, BinaryPrimitives.ReadUInt16BigEndian(Need(d, ref pos, 2)));
            // The inner call runs first and moves pos past the count, and Need then starts at the
            // moved position: with pos at 10, the count is read from 10 and 11 and the items start
            // at 12.
            case 9: return Need(d, ref pos, U16(d, ref pos)).ToArray().Select(b => b != 0).ToArray();
            case 10: return Need(d, ref pos, BinaryPrimitives.ReadInt32BigEndian(Need(d, ref pos, 4))).ToArray();
            case 11: return Items(d, ref pos, 2, x => BinaryPrimitives.ReadInt16BigEndian(x));
            case 12: return Items(d, ref pos, 4, x => BinaryPrimitives.ReadInt32BigEndian(x));
            case 13: return Items(d, ref pos, 8, x => BinaryPrimitives.ReadInt64BigEndian(x));
            case 14: return Items(d, ref pos, 4, x => BinaryPrimitives.ReadSingleBigEndian(x));
            case 15: return Items(d, ref pos, 8, x => BinaryPrimitives.ReadDoubleBigEndian(x));
            case 16:
                var strings = new string[U16(d, ref pos)];
                for (var i = 0; i < strings.Length; i++)
                {
                    strings[i] = ReadStr(d, ref pos, U16(d, ref pos));
                }

                return strings;
            case 17:
                if (depth >= MaxDepth)
                {
                    throw new InvalidDataException("too deep");
                }

                var list = new SimRoomArray();
                // The count is read once, in the loop's initializer, before the first element;
                // reading it in the condition would consume element bytes.
                for (int i = 0, n = U16(d, ref pos); i < n; i++)
                {
                    list.Add(Read(d, ref pos, depth + 1));
                }

                return list;
            case 18:
                if (depth >= MaxDepth)
                {
                    throw new InvalidDataException("too deep");
                }

                var o = new SimRoomObject();
                for (int i = 0, n = U16(d, ref pos); i < n; i++)
                {
                    var key = ReadStr(d, ref pos, U16(d, ref pos));
                    // Appends without a duplicate check, so a repeated key stays in Items while
                    // lookups return its first value.
                    o.Add(key, Read(d, ref pos, depth + 1));
                }

                return o;
            case 19: throw new InvalidDataException("class values are not taken");
            case 20: return ReadStr(d, ref pos, BinaryPrimitives.ReadInt32BigEndian(Need(d, ref pos, 4)));
            default: throw new InvalidDataException("type " + t);
        }
    }

    private delegate T Item<out T>(ReadOnlySpan<byte> bytes);

    private static T[] Items<T>(byte[] d, ref int pos, int size, Item<T> read)
    {
        var n = U16(d, ref pos);
        // Claims the whole block before the result array is allocated, so a count larger than the
        // remaining data throws first. The product cannot overflow: at most 65535 * 8 = 524280.
        var bytes = Need(d, ref pos, n * size);
        var items = new T[n];
        for (var i = 0; i < n; i++)
        {
            items[i] = read(bytes.Slice(i * size, size));
        }

        return items;
    }

    private static int U16(byte[] d, ref int pos) => BinaryPrimitives.ReadUInt16BigEndian(Need(d, ref pos, 2));

    /// <summary>
    /// The reader's single bounds check, through which its bytes are taken. It returns a view into
    /// d, not a copy, and moves pos only on success.
    /// </summary>
    private static ReadOnlySpan<byte> Need(byte[] d, ref int pos, int n)
    {
        // Compares with the bytes left instead of adding n to pos, which could overflow for a huge
        // length. With 10 bytes and pos at 8, n = 2 passes and n = 3 throws; zero gives an empty
        // span.
        if (n < 0 || n > d.Length - pos)
        {
            throw new InvalidDataException("cut");
        }

        var s = d.AsSpan(pos, n);
        pos += n;
        return s;
    }

    /// <summary>
    /// The second argument makes invalid UTF-8 throw instead of being replaced by substitute
    /// characters; Unframe catches that and rejects the frame.
    /// </summary>
    private static string ReadStr(byte[] d, ref int pos, int n) => new UTF8Encoding(false, true).GetString(Need(d, ref pos, n));

    /// <summary>
    /// Writes the low n bytes, highest first: 258 in two bytes becomes 1, 2. Negative values are
    /// sign-extended on widening to long, so a short of -1 becomes FF FF.
    /// </summary>
    private static void Big(Stream s, long v, int n)
    {
        for (var i = n - 1; i >= 0; i--)
        {
            s.WriteByte((byte)(v >> (8 * i)));
        }
    }

    /// <summary>
    /// Throws instead of letting the two-byte field wrap, which would make 65536 items read back as
    /// 0 and misalign what follows.
    /// </summary>
    private static void Count(Stream s, int n)
    {
        if (n > ushort.MaxValue)
        {
            throw new InvalidDataException("too many items");
        }

        Big(s, n, 2);
    }

    private static void Str(Stream s, string v)
    {
        var b = Encoding.UTF8.GetBytes(v);
        // The limit applies to the encoded bytes, so text with non-ASCII characters reaches it
        // with fewer than 65535 characters. Object keys pass through here as well.
        if (b.Length > ushort.MaxValue)
        {
            throw new InvalidDataException("string too long");
        }

        Count(s, b.Length);
        s.Write(b);
    }
}
