using System.Text;

namespace Velmora.Client;

/// <summary>
/// Cuts an inbound byte stream into whole JSON objects, whatever the read boundaries: a brace-depth
/// scan that respects strings and escapes. Whitespace between objects is skipped; other bytes
/// outside an object, top-level values that are not objects and objects over the size limit are
/// dropped with a log line, and the scan resyncs at the next object. Works on bytes, so a UTF-8
/// sequence split across reads decodes right once the object is whole.
/// </summary>
public sealed class JsonFrameScanner
{
    public const int DefaultMaxMessageBytes = 1024 * 1024;

    private readonly int maxBytes;
    private readonly Action<string> log;
    private byte[] pending = new byte[4096];
    private int pendingLength;
    private int depth;
    private bool inString;
    private bool escape;
    private Kind kind;
    private long valueLength;
    private int garbage;

    public JsonFrameScanner(int maxMessageBytes = DefaultMaxMessageBytes, Action<string>? log = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxMessageBytes, 2);
        maxBytes = maxMessageBytes;
        this.log = log ?? (static m => Velmora.Engine.Log.Warning(m));
    }

    private enum Kind
    {
        None,
        Object,
        Other,
        Oversized,
    }

    /// <summary>Messages dropped so far (oversized, broken or not objects).</summary>
    public int Dropped { get; private set; }

    /// <summary>Bytes held for an object that is not complete yet.</summary>
    public int PendingBytes => pendingLength;

    /// <summary>Scans a chunk and appends every object it completes to <paramref name="output"/>.</summary>
    public void Push(ReadOnlySpan<byte> data, List<string> output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var start = kind == Kind.Object ? 0 : -1;
        for (var i = 0; i < data.Length; i++)
        {
            var b = data[i];
            if (kind == Kind.None)
            {
                switch (b)
                {
                    case (byte)'{':
                        FlushGarbage();
                        kind = Kind.Object;
                        depth = 1;
                        valueLength = 1;
                        start = i;
                        continue;
                    case (byte)'[':
                        FlushGarbage();
                        kind = Kind.Other;
                        depth = 1;
                        continue;
                    case (byte)'"':
                        FlushGarbage();
                        kind = Kind.Other;
                        depth = 0;
                        inString = true;
                        continue;
                    case (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t':
                        continue;
                    default:
                        garbage++;
                        continue;
                }
            }

            if (kind == Kind.Object && ++valueLength > maxBytes)
            {
                log($"Server message longer than {maxBytes} bytes dropped");
                Dropped++;
                kind = Kind.Oversized;
                pendingLength = 0;
                start = -1;
            }

            if (inString)
            {
                if (escape)
                {
                    escape = false;
                }
                else if (b == '\\')
                {
                    escape = true;
                }
                else if (b == '"')
                {
                    inString = false;
                    if (depth == 0)
                    {
                        EndValue();
                    }
                }
                else if (b == '\n')
                {
                    // a raw line feed cannot be inside a JSON string: the message was cut, start again here
                    log("Server message broken (line feed inside a string) dropped");
                    Dropped++;
                    Restart();
                    start = -1;
                }

                continue;
            }

            switch (b)
            {
                case (byte)'"':
                    inString = true;
                    break;
                case (byte)'{' or (byte)'[':
                    depth++;
                    break;
                case (byte)'}' or (byte)']':
                    if (--depth == 0)
                    {
                        if (kind == Kind.Object)
                        {
                            output.Add(Complete(data, start, i));
                        }

                        EndValue();
                        start = -1;
                    }

                    break;
            }
        }

        if (kind == Kind.Object && start >= 0)
        {
            Append(data[start..]);
        }

        FlushGarbage();
    }

    /// <summary>Forgets a partial object (a new connection starts clean).</summary>
    public void Reset()
    {
        Restart();
        garbage = 0;
    }

    private string Complete(ReadOnlySpan<byte> data, int start, int end)
    {
        string text;
        if (pendingLength == 0)
        {
            text = Encoding.UTF8.GetString(data[start..(end + 1)]);
        }
        else
        {
            Append(data[..(end + 1)]);
            text = Encoding.UTF8.GetString(pending, 0, pendingLength);
        }

        pendingLength = 0;
        if (pending.Length > 64 * 1024)
        {
            pending = new byte[4096];
        }

        return text;
    }

    private void EndValue()
    {
        if (kind == Kind.Other)
        {
            log("Server sent a JSON value that is not an object; dropped");
            Dropped++;
        }

        Restart();
    }

    private void Restart()
    {
        kind = Kind.None;
        depth = 0;
        inString = false;
        escape = false;
        valueLength = 0;
        pendingLength = 0;
    }

    private void Append(ReadOnlySpan<byte> bytes)
    {
        if (pendingLength + bytes.Length > pending.Length)
        {
            Array.Resize(ref pending, Math.Max(pending.Length * 2, pendingLength + bytes.Length));
        }

        bytes.CopyTo(pending.AsSpan(pendingLength));
        pendingLength += bytes.Length;
    }

    private void FlushGarbage()
    {
        if (garbage > 0)
        {
            log($"Skipped {garbage} bytes outside a server message");
            garbage = 0;
        }
    }
}
