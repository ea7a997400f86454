using System.Collections.Concurrent;
using System.Text;
using Velmora.Client.Shell;

namespace Velmora.Client.Tests.Shell;

/// <summary>A request whose progress and outcome the test sets by hand.</summary>
public sealed class ScriptedRequest(string url) : IWebRequest
{
    public string Url { get; } = url;

    public bool IsDone { get; set; }

    public string? Error { get; set; }

    public float Progress { get; set; }

    public int StatusCode { get; set; }

    public byte[]? Data { get; set; }

    public string? Text => Data is null ? null : Encoding.UTF8.GetString(Data);

    public bool Disposed { get; private set; }

    public void Succeed(string text)
    {
        Data = Encoding.UTF8.GetBytes(text);
        Progress = 1;
        IsDone = true;
    }

    public void Fail(string error)
    {
        Error = error;
        IsDone = true;
    }

    public void Dispose() => Disposed = true;
}

/// <summary>Hands out scripted requests and remembers them, in order.</summary>
public sealed class ScriptedWeb : IWebClient
{
    private readonly List<ScriptedRequest> issued = [];

    /// <summary>Called for each new request, before it is handed out (answer it here or later).</summary>
    public Action<ScriptedRequest, string?>? OnRequest { get; set; }

    public IReadOnlyList<ScriptedRequest> Issued => issued;

    public ScriptedRequest Last => issued[^1];

    public IWebRequest Get(string url, long maxBytes = long.MaxValue) => Issue(url, null);

    public IWebRequest Download(string url, string filePath) => Issue(url, filePath);

    private ScriptedRequest Issue(string url, string? filePath)
    {
        var r = new ScriptedRequest(url);
        issued.Add(r);
        OnRequest?.Invoke(r, filePath);
        return r;
    }
}

/// <summary>Records what would have been handed to the system.</summary>
public sealed class RecordingOpener : ISystemOpener
{
    private readonly ConcurrentQueue<string> opened = new();

    public IReadOnlyList<string> Opened => [.. opened];

    public Exception? Throw { get; set; }

    public void Open(string absolutePath)
    {
        if (Throw is not null)
        {
            throw Throw;
        }

        opened.Enqueue(absolutePath);
    }
}
