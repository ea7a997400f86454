using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Velmora.Client.Net.Rooms;

/// <summary>Value kinds of the room server's binary objects (the type byte on the wire).</summary>
public enum RoomValueType : byte
{
    Null = 0,
    Bool = 1,
    Byte = 2,
    Short = 3,
    Int = 4,
    Long = 5,
    Float = 6,
    Double = 7,
    Utf = 8,
    Object = 18,
    Text = 20,
}

/// <summary>
/// A parameter object of the room server: typed values under keys that keep the order they were put in.
/// Reading a key that is missing (or of another kind) gives 0 for numbers and null for text.
/// </summary>
public sealed class RoomObject
{
    private readonly List<KeyValuePair<string, object?>> entries = [];

    public int Count => entries.Count;

    public IEnumerable<string> Keys => entries.Select(e => e.Key);

    public bool ContainsKey(string key) => IndexOf(key) >= 0;

    public RoomObject PutUtfString(string key, string? value) => Put(key, value ?? string.Empty);

    public RoomObject PutInt(string key, int value) => Put(key, value);

    public RoomObject PutDouble(string key, double value) => Put(key, value);

    public RoomObject PutBool(string key, bool value) => Put(key, value);

    public RoomObject PutShort(string key, short value) => Put(key, value);

    public RoomObject PutByte(string key, byte value) => Put(key, value);

    public RoomObject PutObject(string key, RoomObject value) => Put(key, value);

    public string? GetUtfString(string key) => Get(key) as string;

    public int GetInt(string key) => Get(key) switch
    {
        int i => i,
        short s => s,
        byte b => b,
        long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
        _ => 0,
    };

    public double GetDouble(string key) => Get(key) switch
    {
        double d => d,
        float f => f,
        int i => i,
        long l => l,
        short s => s,
        byte b => b,
        _ => 0,
    };

    public bool GetBool(string key) => Get(key) is true;

    public RoomObject? GetObject(string key) => Get(key) as RoomObject;

    public object? Get(string key)
    {
        var i = IndexOf(key);
        return i < 0 ? null : entries[i].Value;
    }

    private RoomObject Put(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var i = IndexOf(key);
        if (i >= 0)
        {
            entries[i] = new(key, value);
        }
        else
        {
            entries.Add(new(key, value));
        }

        return this;
    }

    private int IndexOf(string key)
    {
        for (var i = 0; i < entries.Count; i++)
        {
            if (string.Equals(entries[i].Key, key, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    internal IReadOnlyList<KeyValuePair<string, object?>> Entries => entries;

    internal void PutRaw(string key, object? value) => entries.Add(new(key, value));

    /// <summary>A short readable form for logs: {a=1, b="x"}.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder("{");
        foreach (var (k, v) in entries)
        {
            if (sb.Length > 1)
            {
                sb.Append(", ");
            }

            sb.Append(k).Append('=');
            sb.Append(v switch
            {
                string s => "\"" + s + "\"",
                double d => d.ToString(CultureInfo.InvariantCulture),
                float f => f.ToString(CultureInfo.InvariantCulture),
                null => "null",
                _ => Convert.ToString(v, CultureInfo.InvariantCulture),
            });
        }

        return sb.Append('}').ToString();
    }
}

/// <summary>Thrown by the decoder on bytes that are not a well-formed object.</summary>
public sealed class RoomCodecException(string message) : Exception(message);

/// <summary>
/// The binary form of parameter objects and the frame around each message:
/// frame = header byte (0x80 binary, 0x08 when the length is 4 bytes) + big-endian length + object;
/// object = 0x12 + u16 count + entries; entry = u16 key length + UTF-8 key + type byte + value.
/// </summary>
public static class RoomCodec
{
    public const byte BinaryFlag = 0x80;
    public const byte BigSizeFlag = 0x08;
    public const byte CompressedFlag = 0x20;
    public const byte EncryptedFlag = 0x40;

    /// <summary>Largest message accepted or sent.</summary>
    public const int MaxMessageBytes = 1 << 20;

    private const int MaxDepth = 16;

    public static byte[] EncodeFrame(RoomObject message)
    {
        var body = Encode(message);
        if (body.Length > MaxMessageBytes)
        {
            throw new RoomCodecException("message of " + body.Length + " bytes is over the limit");
        }

        var big = body.Length > ushort.MaxValue;
        var frame = new byte[1 + (big ? 4 : 2) + body.Length];
        frame[0] = (byte)(BinaryFlag | (big ? BigSizeFlag : 0));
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

    /// <summary>Decodes one whole frame (one binary WebSocket message).</summary>
    public static RoomObject DecodeFrame(ReadOnlySpan<byte> frame)
    {
        if (frame.Length < 3)
        {
            throw new RoomCodecException("frame of " + frame.Length + " bytes is too short");
        }

        var header = frame[0];
        if ((header & BinaryFlag) == 0 || (header & (CompressedFlag | EncryptedFlag)) != 0)
        {
            throw new RoomCodecException("unsupported frame header 0x" + header.ToString("X2", CultureInfo.InvariantCulture));
        }

        var big = (header & BigSizeFlag) != 0;
        if (big && frame.Length < 5)
        {
            throw new RoomCodecException("frame too short for its length");
        }

        var length = big ? BinaryPrimitives.ReadInt32BigEndian(frame[1..]) : BinaryPrimitives.ReadUInt16BigEndian(frame[1..]);
        var start = big ? 5 : 3;
        if (length < 0 || length > MaxMessageBytes || length != frame.Length - start)
        {
            throw new RoomCodecException("frame length " + length + " does not match its " + (frame.Length - start) + " bytes");
        }

        return Decode(frame[start..]);
    }

    public static byte[] Encode(RoomObject value)
    {
        using var ms = new MemoryStream();
        WriteObject(ms, value, 0);
        return ms.ToArray();
    }

    public static RoomObject Decode(ReadOnlySpan<byte> bytes)
    {
        var pos = 0;
        var o = ReadObject(bytes, ref pos, 0);
        if (pos != bytes.Length)
        {
            throw new RoomCodecException((bytes.Length - pos) + " bytes left after the object");
        }

        return o;
    }

    private static void WriteObject(Stream s, RoomObject o, int depth)
    {
        if (depth > MaxDepth)
        {
            throw new RoomCodecException("objects nested too deep");
        }

        s.WriteByte((byte)RoomValueType.Object);
        WriteU16(s, o.Count);
        foreach (var (key, value) in o.Entries)
        {
            WriteString(s, key);
            switch (value)
            {
                case null: s.WriteByte((byte)RoomValueType.Null); break;
                case bool b: s.WriteByte((byte)RoomValueType.Bool); s.WriteByte(b ? (byte)1 : (byte)0); break;
                case byte v: s.WriteByte((byte)RoomValueType.Byte); s.WriteByte(v); break;
                case short v: s.WriteByte((byte)RoomValueType.Short); WriteU16(s, (ushort)v); break;
                case int v: s.WriteByte((byte)RoomValueType.Int); WriteBig(s, v, 4); break;
                case long v: s.WriteByte((byte)RoomValueType.Long); WriteBig(s, v, 8); break;
                case float v: s.WriteByte((byte)RoomValueType.Float); WriteBig(s, BitConverter.SingleToInt32Bits(v), 4); break;
                case double v: s.WriteByte((byte)RoomValueType.Double); WriteBig(s, BitConverter.DoubleToInt64Bits(v), 8); break;
                case string v: s.WriteByte((byte)RoomValueType.Utf); WriteString(s, v); break;
                case RoomObject v: WriteObject(s, v, depth + 1); break;
                default: throw new RoomCodecException("cannot write a " + value.GetType().Name);
            }
        }
    }

    private static RoomObject ReadObject(ReadOnlySpan<byte> b, ref int pos, int depth)
    {
        if (depth > MaxDepth)
        {
            throw new RoomCodecException("objects nested too deep");
        }

        if (Take(b, ref pos, 1)[0] != (byte)RoomValueType.Object)
        {
            throw new RoomCodecException("not an object");
        }

        var count = BinaryPrimitives.ReadUInt16BigEndian(Take(b, ref pos, 2));
        var o = new RoomObject();
        for (var i = 0; i < count; i++)
        {
            var key = ReadString(b, ref pos, 2);
            var type = (RoomValueType)b[Math.Min(pos, b.Length - 1)];
            if (type == RoomValueType.Object)
            {
                o.PutRaw(key, ReadObject(b, ref pos, depth + 1));
                continue;
            }

            pos++;
            object? value = type switch
            {
                RoomValueType.Null => null,
                RoomValueType.Bool => Take(b, ref pos, 1)[0] != 0,
                RoomValueType.Byte => Take(b, ref pos, 1)[0],
                RoomValueType.Short => BinaryPrimitives.ReadInt16BigEndian(Take(b, ref pos, 2)),
                RoomValueType.Int => BinaryPrimitives.ReadInt32BigEndian(Take(b, ref pos, 4)),
                RoomValueType.Long => BinaryPrimitives.ReadInt64BigEndian(Take(b, ref pos, 8)),
                RoomValueType.Float => BinaryPrimitives.ReadSingleBigEndian(Take(b, ref pos, 4)),
                RoomValueType.Double => BinaryPrimitives.ReadDoubleBigEndian(Take(b, ref pos, 8)),
                RoomValueType.Utf => ReadString(b, ref pos, 2),
                RoomValueType.Text => ReadString(b, ref pos, 4),
                _ => throw new RoomCodecException("unknown value type " + (byte)type + " under \"" + key + "\""),
            };
            o.PutRaw(key, value);
        }

        return o;
    }

    private static ReadOnlySpan<byte> Take(ReadOnlySpan<byte> b, ref int pos, int n)
    {
        if (n < 0 || pos + n > b.Length)
        {
            throw new RoomCodecException("object cut short");
        }

        var s = b.Slice(pos, n);
        pos += n;
        return s;
    }

    private static string ReadString(ReadOnlySpan<byte> b, ref int pos, int lengthBytes)
    {
        var n = lengthBytes == 2 ? BinaryPrimitives.ReadUInt16BigEndian(Take(b, ref pos, 2)) : BinaryPrimitives.ReadInt32BigEndian(Take(b, ref pos, 4));
        try
        {
            return new UTF8Encoding(false, true).GetString(Take(b, ref pos, n));
        }
        catch (DecoderFallbackException)
        {
            throw new RoomCodecException("text is not UTF-8");
        }
    }

    private static void WriteString(Stream s, string v)
    {
        var bytes = Encoding.UTF8.GetBytes(v);
        if (bytes.Length > ushort.MaxValue)
        {
            throw new RoomCodecException("text of " + bytes.Length + " bytes is too long");
        }

        WriteU16(s, bytes.Length);
        s.Write(bytes);
    }

    private static void WriteU16(Stream s, int v)
    {
        s.WriteByte((byte)(v >> 8));
        s.WriteByte((byte)v);
    }

    private static void WriteBig(Stream s, long v, int n)
    {
        for (var i = n - 1; i >= 0; i--)
        {
            s.WriteByte((byte)(v >> (8 * i)));
        }
    }
}
