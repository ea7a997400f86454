using System.Text;

namespace Velmora.Sim;

/// <summary>
/// Cuts the inbound byte stream into line-feed-ended requests, whatever the read boundaries.
/// A line longer than the limit is dropped as a whole, up to its line feed.
/// </summary>
internal sealed class SimLineFramer(int maxLineBytes)
{
    private readonly MemoryStream _pending = new();
    private bool _discarding;

    /// <summary>Number of over-long lines dropped so far.</summary>
    public int Dropped { get; private set; }

    public IReadOnlyList<string> Push(ReadOnlySpan<byte> data)
    {
        var lines = new List<string>();
        while (!data.IsEmpty)
        {
            var lf = data.IndexOf((byte)'\n');
            var part = lf < 0 ? data : data[..lf];
            if (!_discarding)
            {
                if (_pending.Length + part.Length > maxLineBytes)
                {
                    _discarding = true;
                    _pending.SetLength(0);
                    Dropped++;
                }
                else
                {
                    _pending.Write(part);
                }
            }
            if (lf < 0)
                break;
            if (!_discarding)
            {
                var line = Encoding.UTF8.GetString(_pending.GetBuffer(), 0, (int)_pending.Length).TrimEnd('\r');
                if (line.Trim().Length > 0)
                    lines.Add(line);
            }
            _pending.SetLength(0);
            _discarding = false;
            data = data[(lf + 1)..];
        }
        return lines;
    }
}
