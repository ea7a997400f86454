/*
 * Runs the CI display script through bash and checks both outcomes: a new, working display on each
 * start, or a failure with a reason. On success the script prints the display and the process id
 * on one line, and the test uses the id to stop what it started.
 */
using System.Diagnostics;

namespace Velmora.Engine.Tests;

/// <summary>The CI's display start: a free display of its own, or a failure, never someone else's.</summary>
public sealed class CiDisplayTests
{
    [SkippableFact]
    public async Task Each_start_gets_a_display_of_its_own_that_answers()
    {
        // Both tools are needed: Xvfb for the script and xdpyinfo to query the displays.
        Skip.If(Which("Xvfb") is null || Which("xdpyinfo") is null, "Xvfb is not installed");
        var started = new List<(string Display, int Pid)>();
        try
        {
            // The first display is still running at the second start, so the script has to pick
            // another one.
            for (var i = 0; i < 2; i++)
            {
                var run = await ToolRun.Run("/bin/bash", [Script()]);
                Assert.True(run.ExitCode == 0, run.StdErr);
                var parts = run.StdOut.Trim().Split(' ');
                started.Add((parts[0], int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture)));
            }

            Assert.NotEqual(started[0].Display, started[1].Display);
            Assert.DoesNotContain(started, s => s.Display == Environment.GetEnvironmentVariable("DISPLAY"));
            foreach (var (display, _) in started)
            {
                Assert.Equal(0, (await ToolRun.Run("xdpyinfo", ["-display", display])).ExitCode);
            }
        }
        finally
        {
            foreach (var (_, pid) in started)
            {
                try
                {
                    // GetProcessById throws ArgumentException if the process has already ended;
                    // then nothing is left to stop.
                    using var p = Process.GetProcessById(pid);
                    p.Kill();
                }
                catch (ArgumentException)
                {
                }
            }
        }
    }

    [Fact]
    public async Task Without_a_display_server_it_fails_and_says_why()
    {
        // Bash is started by its full path, so the replaced PATH hides only the tools the script
        // looks for.
        var run = await ToolRun.Run("/bin/bash", [Script()], new Dictionary<string, string> { ["PATH"] = "/nonexistent" });
        Assert.NotEqual(0, run.ExitCode);
        Assert.Contains("Xvfb is not installed", run.StdErr, StringComparison.Ordinal);
        Assert.Equal("", run.StdOut);
    }

    /// <summary>
    /// Walks up from the test output folder until a parent holds the script, so the depth of the
    /// build output does not matter.
    /// </summary>
    private static string Script()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, ".ci", "display");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new FileNotFoundException(".ci/display not found above the test assembly");
    }

    /// <summary>
    /// Returns the first match in PATH order, or null if no folder has the tool.
    /// </summary>
    private static string? Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);
}
