/*
 * Answers simple HTTP requests for the simulator from a table of exact paths. The listener hands
 * each accepted connection to Serve, which reads the head, parses it, routes it to a handler and
 * writes one response. Request bodies are not read. The route table is a concurrent dictionary, so
 * paths can be mapped or removed while requests are running. ReadHead is also used by the
 * WebSocket link for its upgrade request.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Velmora.Sim.Http;

/// <summary>A request as the route handlers see it.</summary>
public sealed record SimHttpRequest(string Method, string Path, string Query, IReadOnlyDictionary<string, string> Headers);

/// <summary>A whole response; the server adds the length and closes the connection after it.</summary>
public sealed class SimHttpResponse(int status, byte[] body, string contentType = "application/octet-stream")
{
    public int Status { get; } = status;
    public byte[] Body { get; } = body;
    public string ContentType { get; } = contentType;
    /// <summary>
    /// Extra header lines, written after the type and length that the server sets itself.
    /// </summary>
    public Dictionary<string, string> Headers { get; } = new(StringComparer.OrdinalIgnoreCase);

    public static SimHttpResponse Text(string text, int status = 200) =>
        new(status, Encoding.UTF8.GetBytes(text), "text/plain; charset=utf-8");

    public static SimHttpResponse Json(string json, int status = 200) =>
        new(status, Encoding.UTF8.GetBytes(json), "application/json");

    public static SimHttpResponse NotFound() => Text("not found", 404);
}

/// <summary>
/// Minimal HTTP/1.1 host: exact-path GET routes, one request per connection.
/// Routes may be added before or after start.
/// </summary>
public sealed class SimHttpServer : IDisposable
{
    /// <summary>
    /// A head that fills this buffer without a blank line comes back from ReadHead as an empty
    /// string, which Parse rejects, so the client gets a 400.
    /// </summary>
    private const int MaxHeaderBytes = 16 * 1024;
    /// <summary>
    /// One budget for reading the head, running the handler and writing the answer. A handler is
    /// not interrupted, but if it takes longer than this, the write is cancelled and the client
    /// gets no response.
    /// </summary>
    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Keys compare by ordinal value, so paths are case-sensitive.
    /// </summary>
    private readonly ConcurrentDictionary<string, Func<SimHttpRequest, SimHttpResponse>> routes = new(StringComparer.Ordinal);
    private readonly Action<string> log;
    /// <summary>
    /// Null until Start, which is why Port reads 0 and Dispose does nothing before then.
    /// </summary>
    private SimListener? listener;

    internal SimHttpServer(Action<string> log) => this.log = log;

    /// <summary>The bound port; 0 before start.</summary>
    public int Port => listener?.Port ?? 0;

    public IReadOnlyCollection<string> Paths => [.. routes.Keys];

    /// <summary>Adds or replaces the handler of one path (no query part, starting with "/").</summary>
    public void Map(string path, Func<SimHttpRequest, SimHttpResponse> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (string.IsNullOrEmpty(path) || path[0] != '/')
        {
            throw new ArgumentException("a route path starts with /", nameof(path));
        }

        // A request that has already looked up its handler finishes with the old one; later
        // requests get the replacement.
        routes[path] = handler;
    }

    public bool Unmap(string path) => routes.TryRemove(path, out _);

    internal void Start(IPAddress address, int port) =>
        listener = SimListener.Start(address, port, "HTTP", line => log("http " + line), Serve);

    /// <summary>
    /// Timeouts, shutdown and broken connections end in the empty catches below, so they finish
    /// this connection without an error reaching the listener.
    /// </summary>
    private async Task Serve(TcpClient client, CancellationToken stopping)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stopping);
        timeout.CancelAfter(RequestTimeout);
        try
        {
            var stream = client.GetStream();
            var head = await ReadHead(stream, timeout.Token).ConfigureAwait(false);
            SimHttpResponse response;
            string method = "?", target = "?";
            // A closed client and a malformed head both lead to the 400 branch; a client that
            // closed only its sending side can still read that answer.
            var request = head is null ? null : Parse(head);
            if (request is null)
            {
                response = SimHttpResponse.Text("bad request", 400);
            }
            else
            {
                method = request.Method;
                target = request.Path;
                response = Route(request);
            }

            // Logged before the write, so the line shows the chosen status even when the client is
            // gone by then.
            log($"http {method} {target} -> {response.Status}");
            await WriteResponse(stream, response, method == "HEAD", timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) { }
        catch (IOException) { }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
    }

    private SimHttpResponse Route(SimHttpRequest request)
    {
        // The method is checked before the path, so a POST to an unknown path answers 405 and not
        // 404.
        if (request.Method is not ("GET" or "HEAD"))
        {
            return SimHttpResponse.Text("method not allowed", 405);
        }

        if (!routes.TryGetValue(request.Path, out var handler))
        {
            return SimHttpResponse.NotFound();
        }

        try
        {
            return handler(request);
        }
        // a failing route must answer 500, not kill the host
        catch (Exception e)
        {
            // The exception text goes to the log only; the client sees a fixed message.
            log($"http {request.Path} handler failed: {e.Message}");
            return SimHttpResponse.Text("internal error", 500);
        }
    }

    /// <summary>A request head up to its blank line: null when the client closed first, empty when it is over the size taken.</summary>
    internal static async Task<string?> ReadHead(NetworkStream stream, CancellationToken ct)
    {
        var buffer = new byte[MaxHeaderBytes];
        var filled = 0;
        while (filled < buffer.Length)
        {
            // TCP may deliver the head in pieces, so each read appends behind the bytes already
            // held.
            var n = await stream.ReadAsync(buffer.AsMemory(filled), ct).ConfigureAwait(false);
            if (n == 0)
            {
                // Also reached when the client closes halfway through its head.
                return null;
            }

            filled += n;
            // Searches everything read so far, because the blank line may be split between two
            // reads.
            var end = buffer.AsSpan(0, filled).IndexOf("\r\n\r\n"u8);
            if (end >= 0)
            {
                // The returned text ends before the blank line, and bytes that arrived after it
                // are dropped.
                return Encoding.ASCII.GetString(buffer, 0, end);
            }
        }

        return "";
    }

    /// <summary>
    /// Splits a head into its request line and headers, or returns null if either is malformed.
    /// "GET /a?x=1 HTTP/1.1" gives path "/a" and query "x=1". The path is not percent-decoded, so
    /// routes must be mapped in escaped form.
    /// </summary>
    internal static SimHttpRequest? Parse(string head)
    {
        var lines = head.Split("\r\n");
        var parts = lines[0].Split(' ');
        if (parts.Length != 3 || !parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal) || !parts[1].StartsWith('/'))
        {
            return null;
        }

        var target = parts[1];
        var q = target.IndexOf('?', StringComparison.Ordinal);
        var path = q < 0 ? target : target[..q];
        var query = q < 0 ? "" : target[(q + 1)..];
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            // One line with no colon, or with nothing before it, rejects the whole request.
            if (colon <= 0)
            {
                return null;
            }

            // Splitting at the first colon keeps the port in "Host: localhost:8080". A repeated
            // header keeps its last value.
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }

        return new SimHttpRequest(parts[0], path, query, headers);
    }

    private static async Task WriteResponse(NetworkStream stream, SimHttpResponse response, bool headOnly, CancellationToken ct)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"HTTP/1.1 {response.Status} {Reason(response.Status)}\r\n");
        sb.Append(CultureInfo.InvariantCulture, $"Content-Type: {response.ContentType}\r\n");
        // Counts body bytes, not characters. A HEAD answer states the same length although no body
        // follows.
        sb.Append(CultureInfo.InvariantCulture, $"Content-Length: {response.Body.Length}\r\n");
        foreach (var (k, v) in response.Headers)
        {
            sb.Append(CultureInfo.InvariantCulture, $"{k}: {v}\r\n");
        }

        sb.Append("Connection: close\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(sb.ToString()), ct).ConfigureAwait(false);
        if (!headOnly)
        {
            await stream.WriteAsync(response.Body, ct).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Codes not listed get the generic word "Status"; clients decide by the number.
    /// </summary>
    private static string Reason(int status) => status switch
    {
        200 => "OK",
        206 => "Partial Content",
        400 => "Bad Request",
        404 => "Not Found",
        405 => "Method Not Allowed",
        500 => "Internal Server Error",
        _ => "Status",
    };

    public void Dispose() => listener?.Dispose();
}
