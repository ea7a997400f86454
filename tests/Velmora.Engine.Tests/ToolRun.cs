/*
 * Runs a child process to its end and finds a built project's file on disk. ToolRun.Run hands back
 * a RunResult with the exit code and both output texts, while BuiltOutput.Find returns a full path
 * or throws. The two share no state and can be used alone.
 */
using System.Diagnostics;

namespace Velmora.Engine.Tests;

// the helpers of the tests that run programs
/// <summary>What a finished process said.</summary>
internal sealed record RunResult(int ExitCode, string StdOut, string StdErr)
{
    public string Describe() => $"exit {ExitCode}\n--- stdout\n{StdOut}\n--- stderr\n{StdErr}";
}

/// <summary>Runs a tool to its end (bounded) and keeps what it wrote.</summary>
internal static class ToolRun
{
    public static async Task<RunResult> Run(string file, IEnumerable<string> args, IReadOnlyDictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        foreach (var (k, v) in env ?? new Dictionary<string, string>())
        {
            psi.Environment[k] = v;
        }

        using var p = Process.Start(psi)!;
        // Both reads start before the wait, because a child that fills an unread pipe blocks and
        // so does not exit. Past 60 seconds the wait throws and no result comes back.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(cts.Token);
        return new RunResult(p.ExitCode, await stdout, await stderr);
    }
}

/// <summary>Finds a project's build output for this test assembly's configuration (&lt;project&gt;/bin/&lt;config&gt;/&lt;tfm&gt;).</summary>
internal static class BuiltOutput
{
    public static string Find(string projectFolder, string dll)
    {
        var testBin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var tfm = testBin.Name;
        var config = testBin.Parent!.Name;
        // Climbs towards the drive root and takes the first match. From /r/tests/T/bin/Debug/net,
        // the folder src/P is found as /r/src/P/bin/Debug/net.
        for (var d = testBin; d is not null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, projectFolder, "bin", config, tfm, dll);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new FileNotFoundException($"{dll} not found for {config}/{tfm}; build {projectFolder} first");
    }
}
