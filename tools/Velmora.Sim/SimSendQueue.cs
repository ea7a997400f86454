using System.Threading.Channels;

namespace Velmora.Sim;

internal enum SimSendResult { Queued, Full, Closed }

/// <summary>
/// What a connection has still to write, counted in bytes and capped: a client that stops reading must
/// not make the server hold its frames without bound. One writer task reads it.
/// </summary>
internal sealed class SimSendQueue<T>(Func<int> cap)
{
    private readonly Channel<T> items = Channel.CreateUnbounded<T>(new UnboundedChannelOptions { SingleReader = true });
    private long queued;

    /// <summary>Bytes queued and not yet written.</summary>
    public long QueuedBytes => Interlocked.Read(ref queued);

    public ChannelReader<T> Reader => items.Reader;

    /// <summary>Queues an item of <paramref name="bytes"/> bytes unless that takes the queue over the cap
    /// or the queue is closed; <paramref name="queued"/> is what it would have held with it.</summary>
    public SimSendResult Add(T item, int bytes, out long queued)
    {
        queued = Interlocked.Add(ref this.queued, bytes);
        var result = queued > cap() ? SimSendResult.Full : items.Writer.TryWrite(item) ? SimSendResult.Queued : SimSendResult.Closed;
        if (result != SimSendResult.Queued)
        {
            Interlocked.Add(ref this.queued, -bytes);
        }

        return result;
    }

    /// <summary>The writer has written <paramref name="bytes"/> bytes it took off the queue.</summary>
    public void Written(int bytes) => Interlocked.Add(ref queued, -bytes);

    /// <summary>Takes no more items; the writer still gets what is queued.</summary>
    public void Close() => items.Writer.TryComplete();
}
