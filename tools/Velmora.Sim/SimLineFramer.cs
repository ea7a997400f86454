namespace Velmora.Sim;

/// <summary>
/// Cuts the inbound byte stream into line-feed-ended requests, whatever the read boundaries.
/// A line longer than the limit is dropped as a whole, up to its line feed.
/// </summary>
internal sealed class SimLineFramer(int maxLineBytes)
{
    private readonly MemoryStream pending = new();
    private bool discarding;

    /// <summary>Number of over-long lines dropped so far.</summary>
    public int Dropped { get; private set; }

    public IReadOnlyList<string> Push(ReadOnlySpan<byte> data)
    {
        var lines = new List<string>();
        while (!data.IsEmpty)
        {
            var lf = data.IndexOf((byte)'\n');
            var part = lf < 0 ? data : data[..lf];
            if (!discarding)
            {
                if (pending.Length + part.Length > maxLineBytes)
                {
                    discarding = true;
                    pending.SetLength(0);
                    Dropped++;
                }
                else
                {
                    pending.Write(part);
                }
            }

            if (lf < 0)
            {
                break;
            }

            if (!discarding)
            {
                var line = Encoding.UTF8.GetString(pending.GetBuffer(), 0, (int)pending.Length).TrimEnd('\r');
                if (line.Trim().Length > 0)
                {
                    lines.Add(line);
                }
            }

            pending.SetLength(0);
            discarding = false;
            data = data[(lf + 1)..];
        }

        return lines;
    }
}
