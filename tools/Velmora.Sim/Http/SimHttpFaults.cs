using System.Collections.Concurrent;

namespace Velmora.Sim.Http;

/// <summary>
/// Test hooks for the update and bundle routes: make the next requests of a path fail or stall,
/// and count the requests each path got.
/// </summary>
public sealed class SimHttpFaults : IDisposable
{
    private readonly ConcurrentDictionary<string, int> failures = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> counts = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, TimeSpan> stalls = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource stop = new();

    /// <summary>The next <paramref name="times"/> requests of the path answer 500.</summary>
    public void FailNext(string path, int times = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(times);
        failures[path] = times;
    }

    /// <summary>Every request of the path waits this long before it is answered (until <see cref="ClearStall"/>).</summary>
    public void Stall(string path, TimeSpan wait) => stalls[path] = wait;

    public void ClearStall(string path) => stalls.TryRemove(path, out _);

    /// <summary>How many requests reached the path so far (failed and stalled ones too).</summary>
    public int Count(string path) => counts.TryGetValue(path, out var n) ? n : 0;

    /// <summary>Wraps a route handler with the hooks.</summary>
    public Func<SimHttpRequest, SimHttpResponse> Wrap(string path, Func<SimHttpRequest, SimHttpResponse> handler) => request =>
    {
        counts.AddOrUpdate(path, 1, (_, n) => n + 1);
        if (stalls.TryGetValue(path, out var wait))
        {
            stop.Token.WaitHandle.WaitOne(wait);
        }

        while (failures.TryGetValue(path, out var left) && left > 0)
        {
            if (failures.TryUpdate(path, left - 1, left))
            {
                return SimHttpResponse.Text("failure hook", 500);
            }
        }

        return handler(request);
    };

    public void Dispose()
    {
        stop.Cancel();
        stop.Dispose();
    }
}
