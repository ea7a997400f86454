using System.Net.Http.Headers;

namespace Velmora.Client.Shell;

/// <summary>A running GET as the main thread sees it: polled once per frame.</summary>
public interface IWebRequest : IDisposable
{
    string Url { get; }

    bool IsDone { get; }

    /// <summary>Null on success; else what went wrong.</summary>
    string? Error { get; }

    /// <summary>0 to 1.</summary>
    float Progress { get; }

    /// <summary>HTTP status; 0 when no response came.</summary>
    int StatusCode { get; }

    /// <summary>The body of a GET into memory, once done.</summary>
    byte[]? Data { get; }

    string? Text { get; }
}

/// <summary>Where the updater and the bundle loader get their requests; tests put a scripted one here.</summary>
public interface IWebClient
{
    /// <summary>GET into memory; a body over <paramref name="maxBytes"/> (or the download limit) fails.</summary>
    IWebRequest Get(string url, long maxBytes = long.MaxValue);

    IWebRequest Download(string url, string filePath);
}

/// <summary>The real thing: HttpClient on the thread pool.</summary>
public sealed class HttpWebClient : IWebClient
{
    public static readonly HttpWebClient Instance = new();

    public IWebRequest Get(string url, long maxBytes = long.MaxValue) => WebRequest.Get(url, maxBytes: maxBytes);

    public IWebRequest Download(string url, string filePath) => WebRequest.Download(url, filePath);
}

/// <summary>
/// One HTTP GET running on the thread pool; the main thread polls <see cref="IsDone"/> and
/// <see cref="Progress"/> every frame. The body goes to memory (text or bytes) or straight to a file.
/// </summary>
public sealed class WebRequest : IWebRequest
{
    /// <summary>Bodies kept in memory are capped, so a hostile host cannot fill it.</summary>
    public const long MaxMemoryBytes = 256L * 1024 * 1024;

    /// <summary>A body must bring at least this much within each stall period, so a trickle fails too.</summary>
    public const int MinBytesPerStallPeriod = 1024;

    private static HttpClient? shared;
    private static readonly object SharedGate = new();

    private readonly CancellationTokenSource cts = new();
    private readonly string? filePath;
    private readonly long cap;
    private long received;
    private long total = -1;
    private volatile bool done;
    private volatile bool aborted;
    private volatile string? error;
    private byte[]? data;
    private string? partial;

    static WebRequest() => Velmora.Engine.World.Resetting += ResetSettings;

    private WebRequest(string url, string? filePath, TimeSpan? timeout, long maxBytes)
    {
        Url = url;
        this.filePath = filePath;
        var limit = Math.Max(1, Math.Min(maxBytes, Globe.Settings.MaxDownloadBytes));
        cap = filePath is null ? Math.Min(limit, MaxMemoryBytes) : limit;
        if (timeout is { } t)
        {
            cts.CancelAfter(t);
        }
        else
        {
            cts.CancelAfter(DefaultTimeout);
        }
    }

    /// <summary>Longest a request may take in all, unless the caller gives its own.</summary>
    public static TimeSpan DefaultTimeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Each period of this length must bring at least <see cref="MinBytesPerStallPeriod"/> bytes (or the
    /// end of the body); a stalled or trickling host fails the request.
    /// </summary>
    public static TimeSpan StallTimeout { get; set; } = TimeSpan.FromSeconds(20);

    public string Url { get; }

    public bool IsDone => done;

    /// <summary>Set once the request has failed (network, status, time-out, file); null on success.</summary>
    public string? Error => error;

    public bool Succeeded => done && error is null;

    /// <summary>HTTP status; 0 when no response came.</summary>
    public int StatusCode { get; private set; }

    /// <summary>0 to 1; stays 0 while the length is unknown and is 1 when done.</summary>
    public float Progress
    {
        get
        {
            if (done)
            {
                return 1f;
            }

            var t = Interlocked.Read(ref total);
            return t > 0 ? Math.Clamp((float)((double)Interlocked.Read(ref received) / t), 0f, 1f) : 0f;
        }
    }

    public long BytesReceived => Interlocked.Read(ref received);

    /// <summary>The body of a GET kept in memory (null for a file download or on failure).</summary>
    public byte[]? Data => done ? data : null;

    public string? Text => Data is { } d ? Encoding.UTF8.GetString(d) : null;

    /// <summary>GET into memory.</summary>
    public static WebRequest Get(string url, TimeSpan? timeout = null, long maxBytes = long.MaxValue)
    {
        var r = new WebRequest(url, null, timeout, maxBytes);
        r.Begin();
        return r;
    }

    /// <summary>GET straight into a file; the file is replaced only when the whole body arrived.</summary>
    public static WebRequest Download(string url, string filePath, TimeSpan? timeout = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        var r = new WebRequest(url, filePath, timeout, long.MaxValue);
        r.Begin();
        return r;
    }

    public void Abort()
    {
        aborted = true;
        cts.Cancel();
    }

    /// <summary>Aborts a running request; the token source stays for the pool thread that may still read it.</summary>
    public void Dispose() => Abort();

    /// <summary>Back to the shipped time-outs (tests change them).</summary>
    public static void ResetSettings()
    {
        DefaultTimeout = TimeSpan.FromSeconds(60);
        StallTimeout = TimeSpan.FromSeconds(20);
    }

    internal static void ResetShared()
    {
        lock (SharedGate)
        {
            shared?.Dispose();
            shared = null;
        }
    }

    private static HttpClient Client()
    {
        lock (SharedGate)
        {
            // time-outs are per request, through the token
            return shared ??= new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
        }
    }

    private void Begin()
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Finish($"Cannot connect to destination host: not an http(s) URL '{Url}'");
            return;
        }

        var token = cts.Token;
        _ = Task.Run(() => Run(uri, token));
    }

    private async Task Run(Uri uri, CancellationToken token)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            request.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true };
            using var response = await Client().SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            StatusCode = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                Finish($"HTTP/1.1 {StatusCode} {response.ReasonPhrase}");
                return;
            }

            if (response.Content.Headers.ContentLength is { } len)
            {
                Interlocked.Exchange(ref total, len);
                if (len > cap)
                {
                    Finish($"Response of {len} bytes is larger than the limit of {cap} bytes");
                    return;
                }
            }

            using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            if (filePath is null)
            {
                using var memory = new MemoryStream();
                await Copy(body, memory, token).ConfigureAwait(false);
                data = memory.ToArray();
            }
            else
            {
                var full = Path.GetFullPath(filePath);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                var tmp = partial = full + ".part";
                await using (var file = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    await Copy(body, file, token).ConfigureAwait(false);
                }

                File.Move(tmp, full, overwrite: true);
                partial = null;
            }

            var expected = Interlocked.Read(ref total);
            if (expected >= 0 && Interlocked.Read(ref received) != expected)
            {
                Finish($"Body ended after {Interlocked.Read(ref received)} of {expected} bytes");
                return;
            }

            Finish(null);
        }
        catch (OperationCanceledException)
        {
            Finish(aborted ? "Request aborted" : "Request timeout");
        }
        catch (HttpRequestException e)
        {
            Finish("Cannot connect to destination host: " + e.Message);
        }
        catch (IOException e)
        {
            Finish("Data processing error: " + e.Message);
        }
        catch (UnauthorizedAccessException e)
        {
            Finish("Data processing error: " + e.Message);
        }
        catch (InvalidDataException e)
        {
            Finish(e.Message);
        }
    }

    private async Task Copy(Stream from, Stream to, CancellationToken token)
    {
        var buffer = new byte[81920];
        var declared = Interlocked.Read(ref total);
        var stall = CancellationTokenSource.CreateLinkedTokenSource(token);
        stall.CancelAfter(StallTimeout);
        var periodBytes = 0L;
        try
        {
            while (true)
            {
                int n;
                try
                {
                    n = await from.ReadAsync(buffer, stall.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (!token.IsCancellationRequested)
                {
                    throw new InvalidDataException($"Request timeout: less than {MinBytesPerStallPeriod} bytes in {StallTimeout.TotalSeconds} s");
                }

                if (n == 0)
                {
                    return;
                }

                var now = Interlocked.Add(ref received, n);
                if (declared >= 0 && now > declared)
                {
                    throw new InvalidDataException($"Response is longer than its declared {declared} bytes");
                }

                if (now > cap)
                {
                    throw new InvalidDataException($"Response is larger than the limit of {cap} bytes");
                }

                // the period's deadline moves only once it brought enough: one byte now and then does not hold it
                periodBytes += n;
                if (periodBytes >= MinBytesPerStallPeriod)
                {
                    periodBytes = 0;
                    stall.Dispose();
                    stall = CancellationTokenSource.CreateLinkedTokenSource(token);
                    stall.CancelAfter(StallTimeout);
                }

                await to.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
            }
        }
        finally
        {
            stall.Dispose();
        }
    }

    private void Finish(string? failure)
    {
        // the partial file is gone before anyone is told the request ended
        if (partial is { } part)
        {
            TryDelete(part);
            partial = null;
        }

        error = failure;
        if (failure is not null)
        {
            data = null;
        }

        done = true;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
