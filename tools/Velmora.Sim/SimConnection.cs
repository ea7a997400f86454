/*
 * Carries line-based traffic for one client over a TCP socket, using a read loop and a write loop
 * that Run starts. ReadLoop cuts the incoming bytes into lines and hands them to the server. Send
 * and SendRaw only put messages into a bounded outbox, and WriteLoop alone writes to the socket,
 * so a slow client does not hold up the sender. Whichever loop ends first calls Close, which stops
 * the other. One lock guards the recorded requests and writes, the accepted keys and the shape
 * picked for the next reply.
 */
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;

namespace Velmora.Sim;

/// <summary>One client connection to the game port.</summary>
public sealed class SimConnection
{
    private readonly SimServer server;
    private readonly TcpClient client;
    private readonly NetworkStream stream;
    private readonly SimSendQueue<Outgoing> outbox;
    private readonly CancellationTokenSource cts = new();
    private readonly Lock gate = new();
    private readonly List<SimRequest> requests = [];
    private readonly List<int> writes = [];
    private readonly HashSet<string> keys = new(StringComparer.Ordinal);
    /// <summary>
    /// Shape for the next Send only. There is one slot, so a later split or merge request replaces
    /// one not yet used.
    /// </summary>
    private Outgoing.Shape nextShape;
    private TimeSpan nextGap;
    /// <summary>
    /// 0 while open, 1 once Close has begun; an int so that Interlocked can swap it.
    /// </summary>
    private int closed;
    private string currentKey;

    internal SimConnection(SimServer server, int id, TcpClient client, string sessionKey)
    {
        this.server = server;
        // The limit is passed as a delegate, so the queue looks the setting up when it calls it
        // instead of keeping the value from construction.
        outbox = new SimSendQueue<Outgoing>(() => server.Settings.MaxSendQueueBytes);
        this.client = client;
        // Turns off Nagle's algorithm, which would hold back small writes and join them, undoing
        // the one-byte writes of a split reply.
        this.client.NoDelay = true;
        stream = client.GetStream();
        Id = id;
        SessionKey = sessionKey;
        currentKey = sessionKey;
        keys.Add(sessionKey);
        // Kept from the start, because the socket is disposed on Close and could not be asked
        // afterwards.
        RemoteEndPoint = client.Client.RemoteEndPoint as IPEndPoint;
    }

    public int Id { get; }

    /// <summary>The key sent in this connection's greeting.</summary>
    public string SessionKey { get; }

    /// <summary>The key the client used last (the greeting's key unless a game moved it to an accepted alias).</summary>
    public string CurrentKey { get { lock (gate) { return currentKey; } } }

    /// <summary>The user logged in on this connection, or null.</summary>
    public string? UserName { get; internal set; }

    public IPEndPoint? RemoteEndPoint { get; }

    /// <summary>
    /// Turns false as Close begins, whereas the Closed task completes at its very end.
    /// </summary>
    public bool IsOpen => Volatile.Read(ref closed) == 0;

    /// <summary>Requests received on this connection, oldest first.</summary>
    public IReadOnlyList<SimRequest> Requests { get { lock (gate) { return [.. requests]; } } }

    /// <summary>Bytes handed to the connection and not yet written to the socket.</summary>
    public long QueuedBytes => outbox.QueuedBytes;

    /// <summary>Size in bytes of every write made to the socket, in order.</summary>
    public IReadOnlyList<int> Writes { get { lock (gate) { return [.. writes]; } } }

    /// <summary>Completes when the connection has closed.</summary>
    public Task Closed => closedTcs.Task;

    /// <summary>
    /// Continuations run asynchronously, so code awaiting Closed does not run inside Close on the
    /// closing thread.
    /// </summary>
    private readonly TaskCompletionSource closedTcs = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Lets requests carry another key too (the room games swap the key mid-visit).</summary>
    public void AcceptSessionKey(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        lock (gate)
        {
            // Adds to the accepted set; the earlier keys stay valid.
            keys.Add(key);
        }
    }

    /// <summary>
    /// Checks a request's key and, if it is accepted, makes it the current one. A null or unknown
    /// key returns false and leaves CurrentKey as it was.
    /// </summary>
    internal bool TakeKey(string? key)
    {
        if (key is null)
        {
            return false;
        }

        lock (gate)
        {
            if (!keys.Contains(key))
            {
                return false;
            }

            currentKey = key;
            return true;
        }
    }

    /// <summary>The next reply on this connection goes out one byte per write.</summary>
    public void SplitNextReply(TimeSpan? gap = null)
    {
        lock (gate)
        {
            nextShape = Outgoing.Shape.Split;
            nextGap = gap ?? SimServer.DefaultSplitGap;
        }
    }

    /// <summary>The next two replies on this connection go out in one write.</summary>
    public void MergeNextReplies()
    {
        lock (gate)
        {
            nextShape = Outgoing.Shape.MergeWithNext;
        }
    }

    /// <summary>Sends one JSON message followed by a line feed.</summary>
    public void Send(string json)
    {
        Outgoing.Shape shape;
        TimeSpan gap;
        lock (gate)
        {
            shape = nextShape;
            gap = nextGap;
            // Uses up the request, so one split or merge shapes one Send. nextGap may stay behind,
            // since it matters only to a split, and SplitNextReply sets both.
            nextShape = Outgoing.Shape.Plain;
        }

        // A shape asked for on this connection wins; only without one is the server-wide request
        // taken, and so it is not spent needlessly.
        if (shape == Outgoing.Shape.Plain)
        {
            (shape, gap) = server.TakeServerShape();
        }

        // ASCII encoding turns any character outside its range into a question mark, so such text
        // has to arrive already escaped in the JSON.
        Enqueue(new Outgoing(Encoding.ASCII.GetBytes(json + "\n"), shape, gap));
    }

    /// <summary>Sends bytes as they are, in one write, bypassing any split or merge request.</summary>
    public void SendRaw(ReadOnlySpan<byte> bytes) => Enqueue(new Outgoing(bytes.ToArray(), Outgoing.Shape.Plain, TimeSpan.Zero));

    /// <summary>Cuts the connection.</summary>
    public void Close()
    {
        // Both loops and an overfull queue can call this, even at the same time; only the first
        // caller gets 0 back and does the work.
        if (Interlocked.Exchange(ref closed, 1) != 0)
        {
            return;
        }

        outbox.Close();
        // Ends pending reads, writes and split delays. Messages still in the outbox are not sent.
        cts.Cancel();
        try
        {
            client.Client.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }

        client.Dispose();
        // The server is told before the task completes, so whoever awaits Closed finds OnClosed
        // already done.
        server.OnClosed(this);
        closedTcs.TrySetResult();
    }

    internal void AddRequest(SimRequest request)
    {
        lock (gate)
        {
            requests.Add(request);
        }
    }

    private void Enqueue(Outgoing item)
    {
        long queued = 0;
        var result = IsOpen ? outbox.Add(item, item.Bytes.Length, out queued) : SimSendResult.Closed;
        // A client that stops reading fills the outbox up to the limit and is cut off, which keeps
        // memory bounded. The message that did not fit is then also noted as unsent below.
        if (result == SimSendResult.Full)
        {
            server.Note($"#{Id} does not read: {queued} bytes waiting to be sent, over {server.Settings.MaxSendQueueBytes}; closing");
            Close();
        }

        if (result != SimSendResult.Queued)
        {
            server.Note($"#{Id} closed, {item.Bytes.Length} bytes not sent");
        }
    }

    /// <summary>
    /// Nothing is read or written before this call, though Send can already queue messages.
    /// </summary>
    internal void Run()
    {
        _ = Task.Run(ReadLoop);
        _ = Task.Run(WriteLoop);
    }

    private async Task ReadLoop()
    {
        // Lives as long as the loop, so a line split over several reads can be put together.
        var framer = new SimLineFramer(server.Settings.MaxRequestBytes);
        var buffer = new byte[4096];
        try
        {
            while (true)
            {
                var n = await stream.ReadAsync(buffer, cts.Token).ConfigureAwait(false);
                if (n == 0)
                {
                    server.Note($"#{Id} closed by the client");
                    break;
                }

                var dropped = framer.Dropped;
                foreach (var line in framer.Push(buffer.AsSpan(0, n)))
                {
                    // Called on this loop before the next read, so a connection's lines are
                    // handled one at a time and in order.
                    server.OnLine(this, line);
                }

                if (framer.Dropped > dropped)
                {
                    server.Note($"#{Id} request longer than {server.Settings.MaxRequestBytes} bytes dropped");
                }
            }
        }
        catch (OperationCanceledException) { }
        catch (IOException e) { if (IsOpen)
            {
                server.Note($"#{Id} read failed: {e.Message}");
            }
        }
        catch (ObjectDisposedException) { }
        catch (SocketException e) { if (IsOpen)
            {
                server.Note($"#{Id} read failed: {e.Message}");
            }
        }
        // a fault in a handler closes this connection, not the sim
        catch (Exception e) { server.Note($"#{Id} closed after a fault: {e}"); }

        Close();
    }

    private async Task WriteLoop()
    {
        var reader = outbox.Reader;
        var ct = cts.Token;
        try
        {
            while (await reader.WaitToReadAsync(ct).ConfigureAwait(false))
            {
                while (reader.TryRead(out var item))
                {
                    switch (item.Kind)
                    {
                        case Outgoing.Shape.Split:
                            for (var i = 0; i < item.Bytes.Length; i++)
                            {
                                await Write(item.Bytes.AsMemory(i, 1), ct).ConfigureAwait(false);
                                // Waits between bytes, not after the last one: a reply of 8 bytes
                                // makes 8 writes and 7 gaps.
                                if (item.Gap > TimeSpan.Zero && i + 1 < item.Bytes.Length)
                                {
                                    await Task.Delay(item.Gap, ct).ConfigureAwait(false);
                                }
                            }

                            break;
                        case Outgoing.Shape.MergeWithNext:
                            // The next queued message is taken whatever its own Kind. Replies of 8
                            // and 12 bytes go out as one write of 20; if none comes within
                            // MergeWait, the first goes out alone.
                            var partner = await NextWithin(reader, server.Settings.MergeWait, ct).ConfigureAwait(false);
                            if (partner is null)
                            {
                                server.Note($"#{Id} no second reply to merge with; sending one");
                            }

                            var joined = partner is null ? item.Bytes : [.. item.Bytes, .. partner.Bytes];
                            await Write(joined, ct).ConfigureAwait(false);
                            if (partner is not null)
                            {
                                // The partner was queued under its own size, so it is counted off
                                // separately; the first message follows after the switch.
                                outbox.Written(partner.Bytes.Length);
                            }

                            break;
                        default:
                            await Write(item.Bytes, ct).ConfigureAwait(false);
                            break;
                    }

                    outbox.Written(item.Bytes.Length);
                }
            }
        }
        catch (OperationCanceledException) { }
        catch (IOException e) { if (IsOpen)
            {
                server.Note($"#{Id} write failed: {e.Message}");
            }
        }
        catch (ObjectDisposedException) { }
        catch (SocketException e) { if (IsOpen)
            {
                server.Note($"#{Id} write failed: {e.Message}");
            }
        }
        catch (Exception e) { server.Note($"#{Id} closed after a fault: {e}"); }

        Close();
    }

    /// <summary>
    /// Returns the next message, or null when the wait runs out or the queue ends.
    /// </summary>
    private static async Task<Outgoing?> NextWithin(ChannelReader<Outgoing> reader, TimeSpan wait, CancellationToken ct)
    {
        if (reader.TryRead(out var ready))
        {
            return ready;
        }

        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(wait);
        try
        {
            if (await reader.WaitToReadAsync(timeout.Token).ConfigureAwait(false) && reader.TryRead(out var item))
            {
                return item;
            }
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested) { }

        return null;
    }

    private async Task Write(ReadOnlyMemory<byte> bytes, CancellationToken ct)
    {
        // counted before the write so a test that has read the bytes always sees the count
        lock (gate)
        {
            writes.Add(bytes.Length);
        }

        await stream.WriteAsync(bytes, ct).ConfigureAwait(false);
    }

    internal sealed record Outgoing(byte[] Bytes, Outgoing.Shape Kind, TimeSpan Gap)
    {
        internal enum Shape { Plain, Split, MergeWithNext }
    }
}
