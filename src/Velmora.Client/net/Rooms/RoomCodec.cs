/*
 * Turns a tree of room values into bytes and back. EncodeFrame and DecodeFrame deal with the
 * header, the length and the optional zlib layer, and pass the object itself to Encode and Decode,
 * which also work alone on unframed bytes. Below them WriteValue and ReadValue recurse through the
 * tree and must mirror each other, so a layout changed in one has to change in the other. Reading
 * shares a single cursor, pos, handed down by ref and moved only in Take, which is where bounds
 * are checked. Nothing is kept between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Velmora.Client.Net.Rooms;

/// <summary>Thrown by the codec on bytes that are not a well-formed frame or on a value it cannot write.</summary>
public sealed class RoomCodecException(string message) : Exception(message);

/// <summary>
/// The room server's binary form. A frame is a header byte (0x80 binary, 0x20 zlib-compressed, 0x08 a
/// 4-byte length), the big-endian length and one object; every value is its type byte and its bytes.
/// </summary>
public static class RoomCodec
{
    public const byte BinaryFlag = 0x80;
    /// <summary>
    /// Known here only so that DecodeFrame can refuse it; EncodeFrame does not set it.
    /// </summary>
    public const byte EncryptedFlag = 0x40;
    public const byte CompressedFlag = 0x20;
    public const byte BigSizeFlag = 0x08;

    /// <summary>Largest object this client takes in, before or after inflating.</summary>
    public const int MaxMessageBytes = 1 << 20;

    /// <summary>
    /// Bounds the recursion of both reading and writing, since a stack overflow in .NET ends the
    /// process and cannot be caught. The root object is depth 0, so 16 containers may sit inside
    /// one another.
    /// </summary>
    private const int MaxDepth = 16;

    /// <summary>The frame of one message; its object is compressed when it is at least <paramref name="compressAt"/> bytes.</summary>
    public static byte[] EncodeFrame(RoomObject message, int compressAt = int.MaxValue)
    {
        var body = Encode(message);
        // Measured on the plain object, before deflating. With the default threshold of
        // int.MaxValue, compression is in effect off.
        var compressed = body.Length >= compressAt;
        if (compressed)
        {
            body = Deflate(body);
        }

        // Decided after compression, because the length field counts the bytes as sent: an object
        // of 70000 bytes that deflates to 9000 still gets the 2-byte length. Exactly 65535 bytes
        // also fits the short form.
        var big = body.Length > ushort.MaxValue;
        var frame = new byte[1 + (big ? 4 : 2) + body.Length];
        // An uncompressed body of 70000 bytes gives 0x80 | 0x08 = 0x88, followed by the length 00
        // 01 11 70.
        frame[0] = (byte)(BinaryFlag | (compressed ? CompressedFlag : 0) | (big ? BigSizeFlag : 0));
        if (big)
        {
            BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(1), body.Length);
        }
        else
        {
            BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(1), (ushort)body.Length);
        }

        body.CopyTo(frame, big ? 5 : 3);
        return frame;
    }

    /// <summary>The length a frame's header carries (its object's bytes as sent).</summary>
    public static int PayloadLength(ReadOnlySpan<byte> frame) => (frame[0] & BigSizeFlag) != 0 ? frame.Length - 5 : frame.Length - 3;

    /// <summary>Decodes one whole frame (one binary WebSocket message).</summary>
    public static RoomObject DecodeFrame(ReadOnlySpan<byte> frame)
    {
        if (frame.Length < 3)
        {
            throw new RoomCodecException("frame of " + frame.Length + " bytes is too short");
        }

        var header = frame[0];
        // Only these two bits decide refusal. The compressed and big-size bits are read further
        // down, and the remaining bits are ignored.
        if ((header & BinaryFlag) == 0 || (header & EncryptedFlag) != 0)
        {
            throw new RoomCodecException("unsupported frame header 0x" + header.ToString("X2", CultureInfo.InvariantCulture));
        }

        var big = (header & BigSizeFlag) != 0;
        // The minimum of 3 bytes checked above covers only the short length. Without this test,
        // reading 4 length bytes from a 4-byte frame would throw ArgumentOutOfRangeException
        // instead of the codec's own exception.
        if (big && frame.Length < 5)
        {
            throw new RoomCodecException("frame too short for its length");
        }

        var length = big ? BinaryPrimitives.ReadInt32BigEndian(frame[1..]) : BinaryPrimitives.ReadUInt16BigEndian(frame[1..]);
        var start = big ? 5 : 3;
        // The 4-byte length is read as signed, so a set top bit shows up as negative. Requiring an
        // exact match means the span must hold one frame and nothing after it. The cap here
        // applies to the bytes as sent; Inflate applies it again to the expanded ones.
        if (length < 0 || length > MaxMessageBytes || length != frame.Length - start)
        {
            throw new RoomCodecException("frame length " + length + " does not match its " + (frame.Length - start) + " bytes");
        }

        var body = frame[start..];
        return (header & CompressedFlag) != 0 ? Decode(Inflate(body)) : Decode(body);
    }

    public static byte[] Encode(RoomObject value)
    {
        ArgumentNullException.ThrowIfNull(value);
        using var ms = new MemoryStream();
        // The object is wrapped as a value so that its own type byte is written first, which is
        // what Decode checks for.
        WriteValue(ms, new RoomValue(RoomValueType.Object, value), 0);
        return ms.ToArray();
    }

    public static RoomObject Decode(ReadOnlySpan<byte> bytes)
    {
        var pos = 0;
        // Checking the first byte without moving pos lets ReadValue read it again as the type. It
        // also guarantees the cast below: ReadValue then either returns a RoomObject or throws.
        if (bytes.Length == 0 || bytes[0] != (byte)RoomValueType.Object)
        {
            throw new RoomCodecException("not an object");
        }

        var o = (RoomObject)ReadValue(bytes, ref pos, 0, "").Value!;
        // Leftover bytes mean that some count or length disagreed with the data, so the whole
        // object is refused rather than partly accepted.
        if (pos != bytes.Length)
        {
            throw new RoomCodecException((bytes.Length - pos) + " bytes left after the object");
        }

        return o;
    }

    private static byte[] Deflate(byte[] body)
    {
        using var ms = new MemoryStream();
        // The inner using must end before ToArray, because disposing the zlib stream is what
        // writes its last block and checksum. leaveOpen keeps the memory stream usable afterwards.
        using (var z = new ZLibStream(ms, CompressionLevel.Fastest, leaveOpen: true))
        {
            z.Write(body);
        }

        return ms.ToArray();
    }

    /// <summary>Inflates at most the size cap: a small frame may not grow into a huge object.</summary>
    private static byte[] Inflate(ReadOnlySpan<byte> body)
    {
        try
        {
            using var z = new ZLibStream(new MemoryStream(body.ToArray()), CompressionMode.Decompress);
            using var ms = new MemoryStream();
            var buffer = new byte[16384];
            int n;
            while ((n = z.Read(buffer)) > 0)
            {
                ms.Write(buffer, 0, n);
                // Tested after each chunk, so memory overshoots the cap by at most one 16384-byte
                // buffer before the throw. A result of exactly 1048576 bytes passes.
                if (ms.Length > MaxMessageBytes)
                {
                    throw new RoomCodecException("compressed frame inflates past " + MaxMessageBytes + " bytes");
                }
            }

            return ms.ToArray();
        }
        catch (InvalidDataException)
        {
            throw new RoomCodecException("compressed frame is not zlib data");
        }
    }

    private static void WriteValue(Stream s, RoomValue v, int depth)
    {
        s.WriteByte((byte)v.Type);
        // The tag and the runtime type must both match: an Int tag holding a long, or a Utf tag
        // holding null, falls to the default and throws. The type byte is already written by then,
        // but Encode never returns the partial stream.
        switch (v.Type, v.Value)
        {
            case (RoomValueType.Null, _): break;
            case (RoomValueType.Bool, bool b): s.WriteByte(b ? (byte)1 : (byte)0); break;
            case (RoomValueType.Byte, byte b): s.WriteByte(b); break;
            case (RoomValueType.Short, short x): WriteBig(s, x, 2); break;
            case (RoomValueType.Int, int x): WriteBig(s, x, 4); break;
            case (RoomValueType.Long, long x): WriteBig(s, x, 8); break;
            // Floating-point values travel as their raw bit pattern, so 1.0f becomes 3F 80 00 00
            // and nothing is rounded.
            case (RoomValueType.Float, float x): WriteBig(s, BitConverter.SingleToInt32Bits(x), 4); break;
            case (RoomValueType.Double, double x): WriteBig(s, BitConverter.DoubleToInt64Bits(x), 8); break;
            case (RoomValueType.Utf, string x): WriteString(s, x); break;
            // Text has a 4-byte length where Utf has 2, so this is the case for strings above
            // 65535 bytes.
            case (RoomValueType.Text, string x):
                var text = Encoding.UTF8.GetBytes(x);
                WriteBig(s, text.Length, 4);
                s.Write(text);
                break;
            case (RoomValueType.BoolArray, bool[] a): WriteCount(s, a.Length); foreach (var x in a) { s.WriteByte(x ? (byte)1 : (byte)0); } break;
            // Unlike the other arrays, a byte array has a 4-byte count and so skips the limit in
            // WriteCount.
            case (RoomValueType.ByteArray, byte[] a): WriteBig(s, a.Length, 4); s.Write(a); break;
            case (RoomValueType.ShortArray, short[] a): WriteCount(s, a.Length); foreach (var x in a) { WriteBig(s, x, 2); } break;
            case (RoomValueType.IntArray, int[] a): WriteCount(s, a.Length); foreach (var x in a) { WriteBig(s, x, 4); } break;
            case (RoomValueType.LongArray, long[] a): WriteCount(s, a.Length); foreach (var x in a) { WriteBig(s, x, 8); } break;
            case (RoomValueType.FloatArray, float[] a): WriteCount(s, a.Length); foreach (var x in a) { WriteBig(s, BitConverter.SingleToInt32Bits(x), 4); } break;
            case (RoomValueType.DoubleArray, double[] a): WriteCount(s, a.Length); foreach (var x in a) { WriteBig(s, BitConverter.DoubleToInt64Bits(x), 8); } break;
            // A null element is written as an empty string and therefore reads back as empty, not
            // null.
            case (RoomValueType.UtfArray, string[] a): WriteCount(s, a.Length); foreach (var x in a) { WriteString(s, x ?? string.Empty); } break;
            case (RoomValueType.Array, RoomArray a):
                Deeper(depth);
                WriteCount(s, a.Count);
                foreach (var x in a.Items)
                {
                    WriteValue(s, x, depth + 1);
                }

                break;
            case (RoomValueType.Object, RoomObject o):
                Deeper(depth);
                WriteCount(s, o.Count);
                // Entries carry no type byte for the key. An object with the single entry "a" =
                // Int 5 is its type byte, count 00 01, key 00 01 61, the Int type byte and 00 00
                // 00 05.
                foreach (var (key, x) in o.Entries)
                {
                    WriteString(s, key);
                    WriteValue(s, x, depth + 1);
                }

                break;
            default:
                throw new RoomCodecException("cannot write a " + v.Type + " from " + (v.Value?.GetType().Name ?? "null"));
        }
    }

    /// <summary>
    /// Reads one value at pos and leaves pos just past it. The key serves error messages only;
    /// items of an array inherit the key of the array that holds them.
    /// </summary>
    private static RoomValue ReadValue(ReadOnlySpan<byte> b, ref int pos, int depth, string key)
    {
        var type = (RoomValueType)Take(b, ref pos, 1)[0];
        object? value;
        switch (type)
        {
            case RoomValueType.Null: value = null; break;
            case RoomValueType.Bool: value = Take(b, ref pos, 1)[0] != 0; break;
            case RoomValueType.Byte: value = Take(b, ref pos, 1)[0]; break;
            case RoomValueType.Short: value = BinaryPrimitives.ReadInt16BigEndian(Take(b, ref pos, 2)); break;
            case RoomValueType.Int: value = BinaryPrimitives.ReadInt32BigEndian(Take(b, ref pos, 4)); break;
            case RoomValueType.Long: value = BinaryPrimitives.ReadInt64BigEndian(Take(b, ref pos, 8)); break;
            case RoomValueType.Float: value = BinaryPrimitives.ReadSingleBigEndian(Take(b, ref pos, 4)); break;
            case RoomValueType.Double: value = BinaryPrimitives.ReadDoubleBigEndian(Take(b, ref pos, 8)); break;
            // The inner call runs first and moves pos past the length, and since pos is passed by
            // ref, ReadString starts at the text itself. The nested Take calls below rely on the
            // same order.
            case RoomValueType.Utf: value = ReadString(b, ref pos, BinaryPrimitives.ReadUInt16BigEndian(Take(b, ref pos, 2))); break;
            case RoomValueType.Text: value = ReadString(b, ref pos, BinaryPrimitives.ReadInt32BigEndian(Take(b, ref pos, 4))); break;
            case RoomValueType.BoolArray:
                // Any non-zero byte counts as true. The copy to an array is needed because LINQ
                // cannot run over a span.
                value = Take(b, ref pos, ReadCount(b, ref pos)).ToArray().Select(x => x != 0).ToArray();
                break;
            case RoomValueType.ByteArray: value = Take(b, ref pos, BinaryPrimitives.ReadInt32BigEndian(Take(b, ref pos, 4))).ToArray(); break;
            case RoomValueType.ShortArray: value = ReadItems(b, ref pos, 2, s => BinaryPrimitives.ReadInt16BigEndian(s)); break;
            case RoomValueType.IntArray: value = ReadItems(b, ref pos, 4, s => BinaryPrimitives.ReadInt32BigEndian(s)); break;
            case RoomValueType.LongArray: value = ReadItems(b, ref pos, 8, s => BinaryPrimitives.ReadInt64BigEndian(s)); break;
            case RoomValueType.FloatArray: value = ReadItems(b, ref pos, 4, s => BinaryPrimitives.ReadSingleBigEndian(s)); break;
            case RoomValueType.DoubleArray: value = ReadItems(b, ref pos, 8, s => BinaryPrimitives.ReadDoubleBigEndian(s)); break;
            case RoomValueType.UtfArray:
                var strings = new string[ReadCount(b, ref pos)];
                for (var i = 0; i < strings.Length; i++)
                {
                    strings[i] = ReadString(b, ref pos, BinaryPrimitives.ReadUInt16BigEndian(Take(b, ref pos, 2)));
                }

                value = strings;
                break;
            case RoomValueType.Array:
                Deeper(depth);
                var list = new RoomArray();
                // The count is read once, in the loop initializer, before any item.
                for (int i = 0, n = ReadCount(b, ref pos); i < n; i++)
                {
                    var item = ReadValue(b, ref pos, depth + 1, key);
                    list.Add(item.Type, item.Value);
                }

                value = list;
                break;
            case RoomValueType.Object:
                Deeper(depth);
                var o = new RoomObject();
                for (int i = 0, n = ReadCount(b, ref pos); i < n; i++)
                {
                    var k = ReadString(b, ref pos, BinaryPrimitives.ReadUInt16BigEndian(Take(b, ref pos, 2)));
                    o.PutRaw(k, ReadValue(b, ref pos, depth + 1, k));
                }

                value = o;
                break;
            case RoomValueType.Class:
                // a server-side class instance has no form this client could use
                throw new RoomCodecException("class value under \"" + key + "\" refused");
            default:
                throw new RoomCodecException("unknown value type " + (byte)type + " under \"" + key + "\"");
        }

        return new RoomValue(type, value);
    }

    /// <summary>
    /// Takes the whole block before allocating the result, so a count larger than the data fails
    /// early. The product cannot overflow: at most 65535 * 8 = 524280.
    /// </summary>
    private static T[] ReadItems<T>(ReadOnlySpan<byte> b, ref int pos, int size, ReadItem<T> read)
    {
        var n = ReadCount(b, ref pos);
        var bytes = Take(b, ref pos, n * size);
        var items = new T[n];
        for (var i = 0; i < n; i++)
        {
            items[i] = read(bytes.Slice(i * size, size));
        }

        return items;
    }

    /// <summary>
    /// A span is a ref struct, which a generic delegate accepts as a type argument only where it is
    /// declared to allow it; a named delegate takes it directly.
    /// </summary>
    private delegate T ReadItem<out T>(ReadOnlySpan<byte> bytes);

    private static int ReadCount(ReadOnlySpan<byte> b, ref int pos) => BinaryPrimitives.ReadUInt16BigEndian(Take(b, ref pos, 2));

    private static void Deeper(int depth)
    {
        // Called by containers only, before their count is handled. A container at depth 15 passes
        // and its plain values at depth 16 are fine, but a container at 16 throws.
        if (depth >= MaxDepth)
        {
            throw new RoomCodecException("values nested too deep");
        }
    }

    private static ReadOnlySpan<byte> Take(ReadOnlySpan<byte> b, ref int pos, int n)
    {
        // Negative lengths come from the signed 4-byte fields, for example FF FF FF FF as -1.
        // Comparing with the bytes left, instead of adding n to pos, avoids overflow when n is
        // near int.MaxValue.
        if (n < 0 || n > b.Length - pos)
        {
            throw new RoomCodecException("object cut short");
        }

        var s = b.Slice(pos, n);
        pos += n;
        return s;
    }

    private static string ReadString(ReadOnlySpan<byte> b, ref int pos, int n)
    {
        var bytes = Take(b, ref pos, n);
        try
        {
            // The second argument makes the decoder throw on malformed bytes; the default would
            // quietly put replacement characters in their place.
            return new UTF8Encoding(false, true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new RoomCodecException("text is not UTF-8");
        }
    }

    private static void WriteString(Stream s, string v)
    {
        var bytes = Encoding.UTF8.GetBytes(v);
        // The limit is on encoded bytes, not characters: 40000 letters "é" take 80000 bytes and
        // are refused.
        if (bytes.Length > ushort.MaxValue)
        {
            throw new RoomCodecException("text of " + bytes.Length + " bytes is too long");
        }

        WriteBig(s, bytes.Length, 2);
        s.Write(bytes);
    }

    private static void WriteCount(Stream s, int n)
    {
        if (n > ushort.MaxValue)
        {
            throw new RoomCodecException("array of " + n + " items is too long");
        }

        WriteBig(s, n, 2);
    }

    /// <summary>
    /// Writes the low n bytes of v, highest first. Negative numbers arrive sign-extended, so -2 in
    /// 2 bytes is FF FE. Callers check the range, because higher bits are dropped silently.
    /// </summary>
    private static void WriteBig(Stream s, long v, int n)
    {
        for (var i = n - 1; i >= 0; i--)
        {
            s.WriteByte((byte)(v >> (8 * i)));
        }
    }
}
