using System.Text.Json;

namespace Velmora.Client;

/// <summary>
/// Cuts an inbound byte stream into whole JSON objects, whatever the read boundaries. Each value is
/// checked against the JSON grammar as its bytes come in, so a message that was cut off is noticed
/// where the next one breaks it: the broken one is dropped and the scan resyncs at the next object
/// start. At worst the message after a cut goes with it (a cut right after a colon takes it in as a
/// value); the link never waits for bytes that will not come. Whitespace between objects is skipped;
/// other bytes outside an object and top-level arrays are dropped with a log line. Works on bytes,
/// so a UTF-8 sequence split across reads decodes right once the object is whole.
/// </summary>
public sealed class JsonFrameScanner
{
    public const int DefaultMaxMessageBytes = 1024 * 1024;

    private readonly int maxBytes;
    private readonly Action<string> log;

    // bytes not yet done with: from the start of the value being read (or, once it is over the size
    // limit and only checked, from where the reader resumes)
    private byte[] pending = new byte[4096];
    private int pendingLength;
    private bool inValue;
    private bool isObject;
    private bool oversized;
    private int valueStart;
    private int resume;
    private int lastTokenStart;
    private JsonReaderState readerState;
    private int garbage;

    public JsonFrameScanner(int maxMessageBytes = DefaultMaxMessageBytes, Action<string>? log = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxMessageBytes, 2);
        maxBytes = maxMessageBytes;
        this.log = log ?? (static m => Velmora.Engine.Log.Warning(m));
    }

    /// <summary>Messages dropped so far (oversized, broken or not objects).</summary>
    public int Dropped { get; private set; }

    /// <summary>Bytes held for a value that is not complete yet.</summary>
    public int PendingBytes => pendingLength;

    /// <summary>Scans a chunk and appends every object it completes to <paramref name="output"/>.</summary>
    public void Push(ReadOnlySpan<byte> data, List<string> output)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (data.IsEmpty)
        {
            return;
        }

        Append(data);
        var pos = inValue ? pendingLength : 0;
        while (true)
        {
            if (!inValue)
            {
                pos = NextValueStart(pos);
                if (pos < 0)
                {
                    break;
                }

                inValue = true;
                isObject = pending[pos] == (byte)'{';
                oversized = false;
                valueStart = pos;
                resume = pos;
                lastTokenStart = pos;
                readerState = default;
            }

            var reader = new Utf8JsonReader(pending.AsSpan(resume, pendingLength - resume), isFinalBlock: false, readerState);
            long good = 0;
            var complete = false;
            try
            {
                while (reader.Read())
                {
                    good = reader.BytesConsumed;
                    lastTokenStart = resume + (int)reader.TokenStartIndex;
                    if (reader.CurrentDepth == 0 && reader.TokenType is JsonTokenType.EndObject or JsonTokenType.EndArray)
                    {
                        complete = true;
                        break;
                    }
                }
            }
            catch (JsonException)
            {
                // the grammar broke here: what came before cannot become a message. The next message
                // may have begun inside the last token (a string cut off takes in its opening brace)
                Drop("Server message broken off; dropped");
                pos = Math.Max(lastTokenStart + 1, oversized ? 0 : valueStart + 1);
                inValue = false;
                continue;
            }

            if (complete)
            {
                var end = resume + (int)good;
                if (!oversized && !isObject)
                {
                    Drop("Server sent a JSON value that is not an object; dropped");
                }
                else if (!oversized && end - valueStart > maxBytes)
                {
                    Drop($"Server message longer than {maxBytes} bytes dropped");
                }
                else if (!oversized)
                {
                    output.Add(Encoding.UTF8.GetString(pending, valueStart, end - valueStart));
                }

                inValue = false;
                pos = end;
                continue;
            }

            readerState = reader.CurrentState;
            resume += (int)reader.BytesConsumed;
            if (!oversized && pendingLength - valueStart > maxBytes)
            {
                // over the limit: stop keeping it, only follow its grammar to find where it ends or breaks
                Drop($"Server message longer than {maxBytes} bytes dropped");
                oversized = true;
            }
            else if (oversized && pendingLength - resume > maxBytes)
            {
                // one token alone is over the limit: let it go and resync at the next object
                inValue = false;
                pos = pendingLength;
                continue;
            }

            break;
        }

        Compact(inValue ? (oversized ? resume : valueStart) : pendingLength);
        FlushGarbage();
    }

    /// <summary>Forgets a partial object (a new connection starts clean).</summary>
    public void Reset()
    {
        inValue = false;
        oversized = false;
        pendingLength = 0;
        garbage = 0;
        if (pending.Length > 64 * 1024)
        {
            pending = new byte[4096];
        }
    }

    /// <summary>Index of the next '{' or '[' from <paramref name="pos"/>, counting what is skipped; -1 when there is none.</summary>
    private int NextValueStart(int pos)
    {
        for (; pos < pendingLength; pos++)
        {
            switch (pending[pos])
            {
                case (byte)'{' or (byte)'[':
                    FlushGarbage();
                    return pos;
                case (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t':
                    continue;
                default:
                    garbage++;
                    continue;
            }
        }

        return -1;
    }

    private void FlushGarbage()
    {
        if (garbage > 0)
        {
            log($"Skipped {garbage} bytes outside a server message");
            garbage = 0;
        }
    }

    private void Drop(string why)
    {
        log(why);
        Dropped++;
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

    /// <summary>Keeps only the bytes from <paramref name="keepFrom"/> on, moved to the front.</summary>
    private void Compact(int keepFrom)
    {
        var kept = pendingLength - keepFrom;
        if (kept > 0 && keepFrom > 0)
        {
            Buffer.BlockCopy(pending, keepFrom, pending, 0, kept);
        }

        pendingLength = kept;
        valueStart = Math.Max(0, valueStart - keepFrom);
        resume -= keepFrom;
        lastTokenStart -= keepFrom;
        if (kept == 0 && pending.Length > 64 * 1024)
        {
            pending = new byte[4096];
        }
    }
}
