using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading.Channels;

namespace Velmora.Sim;

/// <summary>One client connection to the game port.</summary>
public sealed class SimConnection
{
    private readonly SimServer _server;
    private readonly TcpClient _client;
    private readonly NetworkStream _stream;
    private readonly SimSendQueue<Outgoing> _out;
    private readonly CancellationTokenSource _cts = new();
    private readonly Lock _gate = new();
    private readonly List<SimRequest> _requests = [];
    private readonly List<int> _writes = [];
    private readonly HashSet<string> _keys = new(StringComparer.Ordinal);
    private Outgoing.Shape _nextShape;
    private TimeSpan _nextGap;
    private int _closed;
    private string _currentKey;

    internal SimConnection(SimServer server, int id, TcpClient client, string sessionKey)
    {
        _server = server;
        _out = new SimSendQueue<Outgoing>(() => server.Settings.MaxSendQueueBytes);
        _client = client;
        _client.NoDelay = true;
        _stream = client.GetStream();
        Id = id;
        SessionKey = sessionKey;
        _currentKey = sessionKey;
        _keys.Add(sessionKey);
        RemoteEndPoint = client.Client.RemoteEndPoint as IPEndPoint;
    }

    public int Id { get; }

    /// <summary>The key sent in this connection's greeting.</summary>
    public string SessionKey { get; }

    /// <summary>The key the client used last (the greeting's key unless a game moved it to an accepted alias).</summary>
    public string CurrentKey { get { lock (_gate) return _currentKey; } }

    /// <summary>The user logged in on this connection, or null.</summary>
    public string? UserName { get; internal set; }

    public IPEndPoint? RemoteEndPoint { get; }

    public bool IsOpen => Volatile.Read(ref _closed) == 0;

    /// <summary>Requests received on this connection, oldest first.</summary>
    public IReadOnlyList<SimRequest> Requests { get { lock (_gate) return [.. _requests]; } }

    /// <summary>Bytes handed to the connection and not yet written to the socket.</summary>
    public long QueuedBytes => _out.QueuedBytes;

    /// <summary>Size in bytes of every write made to the socket, in order.</summary>
    public IReadOnlyList<int> Writes { get { lock (_gate) return [.. _writes]; } }

    /// <summary>Completes when the connection has closed.</summary>
    public Task Closed => _closedTcs.Task;

    private readonly TaskCompletionSource _closedTcs = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Lets requests carry another key too (the room games swap the key mid-visit).</summary>
    public void AcceptSessionKey(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        lock (_gate)
            _keys.Add(key);
    }

    internal bool TakeKey(string? key)
    {
        if (key is null)
            return false;
        lock (_gate)
        {
            if (!_keys.Contains(key))
                return false;
            _currentKey = key;
            return true;
        }
    }

    /// <summary>The next reply on this connection goes out one byte per write.</summary>
    public void SplitNextReply(TimeSpan? gap = null)
    {
        lock (_gate)
        {
            _nextShape = Outgoing.Shape.Split;
            _nextGap = gap ?? SimServer.DefaultSplitGap;
        }
    }

    /// <summary>The next two replies on this connection go out in one write.</summary>
    public void MergeNextReplies()
    {
        lock (_gate)
            _nextShape = Outgoing.Shape.MergeWithNext;
    }

    /// <summary>Sends one JSON message followed by a line feed.</summary>
    public void Send(string json)
    {
        Outgoing.Shape shape;
        TimeSpan gap;
        lock (_gate)
        {
            shape = _nextShape;
            gap = _nextGap;
            _nextShape = Outgoing.Shape.Plain;
        }
        if (shape == Outgoing.Shape.Plain)
            (shape, gap) = _server.TakeServerShape();
        Enqueue(new Outgoing(Encoding.ASCII.GetBytes(json + "\n"), shape, gap));
    }

    /// <summary>Sends bytes as they are, in one write, bypassing any split or merge request.</summary>
    public void SendRaw(ReadOnlySpan<byte> bytes) => Enqueue(new Outgoing(bytes.ToArray(), Outgoing.Shape.Plain, TimeSpan.Zero));

    /// <summary>Cuts the connection.</summary>
    public void Close()
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0)
            return;
        _out.Close();
        _cts.Cancel();
        try
        {
            _client.Client.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
        _client.Dispose();
        _server.OnClosed(this);
        _closedTcs.TrySetResult();
    }

    internal void AddRequest(SimRequest request)
    {
        lock (_gate)
            _requests.Add(request);
    }

    private void Enqueue(Outgoing item)
    {
        long queued = 0;
        var result = IsOpen ? _out.Add(item, item.Bytes.Length, out queued) : SimSendResult.Closed;
        if (result == SimSendResult.Full)
        {
            _server.Note($"#{Id} does not read: {queued} bytes waiting to be sent, over {_server.Settings.MaxSendQueueBytes}; closing");
            Close();
        }
        if (result != SimSendResult.Queued)
            _server.Note($"#{Id} closed, {item.Bytes.Length} bytes not sent");
    }

    internal void Run()
    {
        _ = Task.Run(ReadLoop);
        _ = Task.Run(WriteLoop);
    }

    private async Task ReadLoop()
    {
        var framer = new SimLineFramer(_server.Settings.MaxRequestBytes);
        var buffer = new byte[4096];
        try
        {
            while (true)
            {
                var n = await _stream.ReadAsync(buffer, _cts.Token).ConfigureAwait(false);
                if (n == 0)
                {
                    _server.Note($"#{Id} closed by the client");
                    break;
                }
                var dropped = framer.Dropped;
                foreach (var line in framer.Push(buffer.AsSpan(0, n)))
                    _server.OnLine(this, line);
                if (framer.Dropped > dropped)
                    _server.Note($"#{Id} request longer than {_server.Settings.MaxRequestBytes} bytes dropped");
            }
        }
        catch (OperationCanceledException) { }
        catch (IOException e) { if (IsOpen) _server.Note($"#{Id} read failed: {e.Message}"); }
        catch (ObjectDisposedException) { }
        catch (SocketException e) { if (IsOpen) _server.Note($"#{Id} read failed: {e.Message}"); }
#pragma warning disable CA1031 // a fault in a handler closes this connection, not the sim
        catch (Exception e) { _server.Note($"#{Id} closed after a fault: {e}"); }
#pragma warning restore CA1031
        Close();
    }

    private async Task WriteLoop()
    {
        var reader = _out.Reader;
        var ct = _cts.Token;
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
                                if (item.Gap > TimeSpan.Zero && i + 1 < item.Bytes.Length)
                                    await Task.Delay(item.Gap, ct).ConfigureAwait(false);
                            }
                            break;
                        case Outgoing.Shape.MergeWithNext:
                            var partner = await NextWithin(reader, _server.Settings.MergeWait, ct).ConfigureAwait(false);
                            if (partner is null)
                                _server.Note($"#{Id} no second reply to merge with; sending one");
                            var joined = partner is null ? item.Bytes : [.. item.Bytes, .. partner.Bytes];
                            await Write(joined, ct).ConfigureAwait(false);
                            if (partner is not null)
                                _out.Written(partner.Bytes.Length);
                            break;
                        default:
                            await Write(item.Bytes, ct).ConfigureAwait(false);
                            break;
                    }
                    _out.Written(item.Bytes.Length);
                }
            }
        }
        catch (OperationCanceledException) { }
        catch (IOException e) { if (IsOpen) _server.Note($"#{Id} write failed: {e.Message}"); }
        catch (ObjectDisposedException) { }
        catch (SocketException e) { if (IsOpen) _server.Note($"#{Id} write failed: {e.Message}"); }
#pragma warning disable CA1031
        catch (Exception e) { _server.Note($"#{Id} closed after a fault: {e}"); }
#pragma warning restore CA1031
        Close();
    }

    private static async Task<Outgoing?> NextWithin(ChannelReader<Outgoing> reader, TimeSpan wait, CancellationToken ct)
    {
        if (reader.TryRead(out var ready))
            return ready;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(wait);
        try
        {
            if (await reader.WaitToReadAsync(timeout.Token).ConfigureAwait(false) && reader.TryRead(out var item))
                return item;
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested) { }
        return null;
    }

    private async Task Write(ReadOnlyMemory<byte> bytes, CancellationToken ct)
    {
        // counted before the write so a test that has read the bytes always sees the count
        lock (_gate)
            _writes.Add(bytes.Length);
        await _stream.WriteAsync(bytes, ct).ConfigureAwait(false);
    }

    internal sealed record Outgoing(byte[] Bytes, Outgoing.Shape Kind, TimeSpan Gap)
    {
        internal enum Shape { Plain, Split, MergeWithNext }
    }
}
