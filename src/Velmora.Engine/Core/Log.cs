using System.Collections.Concurrent;
using System.Text;

namespace Velmora.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public readonly record struct LogEntry(LogLevel Level, string Message);

public interface ILogSink
{
    /// <summary>True for a sink that must see lines as written, secrets and all (tests reading requests back); never for one that stores or shows them.</summary>
    bool SeesRawLines => false;

    void Write(LogEntry entry);
}

/// <summary>
/// The engine log. Safe to call from any thread (network readers log too). Every line is cleaned
/// (<see cref="LogMask.Clean"/>) before a sink sees it: long lines cut, passwords and session keys masked.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] sinks = [];

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var current = Volatile.Read(ref sinks);
        if (current.Length == 0)
        {
            return;
        }

        message ??= "";
        var entry = new LogEntry(level, LogMask.Clean(message));
        foreach (var sink in current)
        {
            try
            {
                sink.Write(sink.SeesRawLines ? new LogEntry(level, message) : entry);
            }
            // a broken sink must never take the caller down
            catch (Exception)
            {
            }
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate)
        {
            sinks = [.. sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            sinks = sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
        }
    }

    public static void ClearSinks()
    {
        lock (Gate)
        {
            foreach (var s in sinks)
            {
                (s as IDisposable)?.Dispose();
            }

            sinks = [];
        }
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogEntry entry)
    {
        var line = entry.Level switch
        {
            LogLevel.Warning => "[warn] " + entry.Message,
            LogLevel.Error => "[error] " + entry.Message,
            _ => entry.Message,
        };
        if (entry.Level == LogLevel.Error)
        {
            Console.Error.WriteLine(line);
        }
        else
        {
            Console.WriteLine(line);
        }
    }
}

/// <summary>Keeps entries for tests to read (cleaned like every sink's, unless made raw).</summary>
public sealed class MemoryLogSink(bool raw = false) : ILogSink
{
    private readonly ConcurrentQueue<LogEntry> entries = new();

    public bool SeesRawLines => raw;

    public IReadOnlyList<LogEntry> Entries => entries.ToArray();

    public IEnumerable<string> Messages => entries.Select(e => e.Message);

    public void Write(LogEntry entry) => entries.Enqueue(entry);

    public bool Contains(string text) => entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    public int Count(string exact) => entries.Count(e => e.Message == exact);

    public void Clear() => entries.Clear();
}

/// <summary>
/// Log file in the data folder. When it passes <see cref="MaxBytes"/> it is rolled to ".1" so the
/// client can run for days without filling the disk.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object gate = new();
    private readonly string path;
    private FileStream? stream;

    public FileLogSink(string path, long maxBytes = 2 * 1024 * 1024)
    {
        this.path = path;
        MaxBytes = maxBytes;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
    }

    public long MaxBytes { get; }

    public void Write(LogEntry entry)
    {
        var bytes = Encoding.UTF8.GetBytes($"{entry.Level.ToString().ToUpperInvariant()[0]} {entry.Message}\n");
        lock (gate)
        {
            if (stream is null)
            {
                return;
            }

            if (stream.Length + bytes.Length > MaxBytes)
            {
                stream.Dispose();
                var old = path + ".1";
                File.Delete(old);
                File.Move(path, old);
                stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
            }

            stream.Write(bytes);
            stream.Flush();
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            stream?.Dispose();
            stream = null;
        }
    }
}
