using System.Buffers.Binary;
using System.Text;

namespace Velmora.Sim.Rooms;

/// <summary>An ordered bag of typed values: the room protocol's parameter object on the server side.</summary>
public sealed class SimRoomObject
{
    private readonly List<(string Key, object? Value)> _items = [];

    public IReadOnlyList<(string Key, object? Value)> Items => _items;

    public SimRoomObject Set(string key, object? value)
    {
        var i = _items.FindIndex(e => e.Key == key);
        if (i >= 0)
            _items[i] = (key, value);
        else
            _items.Add((key, value));
        return this;
    }

    public object? this[string key] => _items.FirstOrDefault(e => e.Key == key).Value;

    public string? Text(string key) => this[key] as string;

    public int Int(string key) => this[key] switch { int i => i, short s => s, byte b => b, _ => 0 };

    public SimRoomObject? Obj(string key) => this[key] as SimRoomObject;

    /// <summary>Key order and values as one line, for the log.</summary>
    public override string ToString() =>
        "{" + string.Join(", ", _items.Select(e => e.Key + "=" + (e.Value is string s ? "\"" + s + "\"" : Convert.ToString(e.Value, System.Globalization.CultureInfo.InvariantCulture)))) + "}";
}

/// <summary>Frames and objects of the room protocol (header 0x80, length, object 0x12 ...), written for the simulator.</summary>
public static class SimRoomCodec
{
    public const int MaxBytes = 1 << 20;

    public static byte[] Frame(SimRoomObject o)
    {
        var ms = new MemoryStream();
        Write(ms, o, 0);
        var body = ms.ToArray();
        var big = body.Length > ushort.MaxValue;
        var head = big ? new byte[5] : new byte[3];
        head[0] = (byte)(0x80 | (big ? 0x08 : 0));
        if (big)
            BinaryPrimitives.WriteInt32BigEndian(head.AsSpan(1), body.Length);
        else
            BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(1), (ushort)body.Length);
        return [.. head, .. body];
    }

    /// <summary>Null when the bytes are not one well-formed frame.</summary>
    public static SimRoomObject? Unframe(byte[] data, int count)
    {
        try
        {
            if (count < 3 || (data[0] & 0x80) == 0 || (data[0] & 0x60) != 0)
                return null;
            var big = (data[0] & 0x08) != 0;
            var start = big ? 5 : 3;
            if (count < start)
                return null;
            var len = big ? BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(1)) : BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(1));
            if (len != count - start)
                return null;
            var pos = start;
            var o = Read(data, ref pos, count, 0);
            return pos == count ? o : null;
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or InvalidDataException or DecoderFallbackException)
        {
            return null;
        }
    }

    private static void Write(Stream s, SimRoomObject o, int depth)
    {
        if (depth > 16)
            throw new InvalidDataException("too deep");
        s.WriteByte(0x12);
        U16(s, o.Items.Count);
        foreach (var (k, v) in o.Items)
        {
            Str(s, k);
            switch (v)
            {
                case null: s.WriteByte(0); break;
                case bool b: s.WriteByte(1); s.WriteByte(b ? (byte)1 : (byte)0); break;
                case byte b: s.WriteByte(2); s.WriteByte(b); break;
                case short x: s.WriteByte(3); U16(s, (ushort)x); break;
                case int x: s.WriteByte(4); Big(s, x, 4); break;
                case long x: s.WriteByte(5); Big(s, x, 8); break;
                case double x: s.WriteByte(7); Big(s, BitConverter.DoubleToInt64Bits(x), 8); break;
                case string x: s.WriteByte(8); Str(s, x); break;
                case SimRoomObject x: Write(s, x, depth + 1); break;
                default: throw new InvalidDataException("cannot write " + v.GetType().Name);
            }
        }
    }

    private static SimRoomObject Read(byte[] d, ref int pos, int end, int depth)
    {
        if (depth > 16 || Need(d, ref pos, end, 1)[0] != 0x12)
            throw new InvalidDataException("not an object");
        var n = BinaryPrimitives.ReadUInt16BigEndian(Need(d, ref pos, end, 2));
        var o = new SimRoomObject();
        for (var i = 0; i < n; i++)
        {
            var key = ReadStr(d, ref pos, end, 2);
            if (pos >= end)
                throw new InvalidDataException("cut");
            if (d[pos] == 0x12)
            {
                o.Set(key, Read(d, ref pos, end, depth + 1));
                continue;
            }
            var t = d[pos++];
            object? v = t switch
            {
                0 => null,
                1 => Need(d, ref pos, end, 1)[0] != 0,
                2 => Need(d, ref pos, end, 1)[0],
                3 => BinaryPrimitives.ReadInt16BigEndian(Need(d, ref pos, end, 2)),
                4 => BinaryPrimitives.ReadInt32BigEndian(Need(d, ref pos, end, 4)),
                5 => BinaryPrimitives.ReadInt64BigEndian(Need(d, ref pos, end, 8)),
                6 => (double)BinaryPrimitives.ReadSingleBigEndian(Need(d, ref pos, end, 4)),
                7 => BinaryPrimitives.ReadDoubleBigEndian(Need(d, ref pos, end, 8)),
                8 => ReadStr(d, ref pos, end, 2),
                20 => ReadStr(d, ref pos, end, 4),
                _ => throw new InvalidDataException("type " + t),
            };
            o.Set(key, v);
        }
        return o;
    }

    private static ReadOnlySpan<byte> Need(byte[] d, ref int pos, int end, int n)
    {
        if (n < 0 || pos + n > end)
            throw new InvalidDataException("cut");
        var s = d.AsSpan(pos, n);
        pos += n;
        return s;
    }

    private static string ReadStr(byte[] d, ref int pos, int end, int lenBytes)
    {
        var n = lenBytes == 2 ? BinaryPrimitives.ReadUInt16BigEndian(Need(d, ref pos, end, 2)) : BinaryPrimitives.ReadInt32BigEndian(Need(d, ref pos, end, 4));
        return new UTF8Encoding(false, true).GetString(Need(d, ref pos, end, n));
    }

    private static void Big(Stream s, long v, int n)
    {
        for (var i = n - 1; i >= 0; i--)
            s.WriteByte((byte)(v >> (8 * i)));
    }

    private static void U16(Stream s, int v)
    {
        s.WriteByte((byte)(v >> 8));
        s.WriteByte((byte)v);
    }

    private static void Str(Stream s, string v)
    {
        var b = Encoding.UTF8.GetBytes(v);
        U16(s, b.Length);
        s.Write(b);
    }
}
