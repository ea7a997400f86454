using System.Diagnostics;

namespace Velmora.Engine.Tests;

public sealed class BenchHelpTests
{
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public async Task Help_lists_the_modes_and_runs_no_bench(string arg)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(BenchPath());
        psi.ArgumentList.Add(arg);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(cts.Token);

        var text = await stdout;
        Assert.True(p.ExitCode == 0, text + await stderr);
        foreach (var mode in new[] { "--net", "--roulette", "--holvane", "--idle", "--frames" })
        {
            Assert.Contains(mode, text, StringComparison.Ordinal);
        }

        Assert.DoesNotContain("mean=", text, StringComparison.Ordinal); // no bench figures
    }

    private static string BenchPath() => BuiltOutput.Find(Path.Combine("bench", "Velmora.Bench"), "Velmora.Bench.dll");
}

/// <summary>Finds a project's build output for this test assembly's configuration (&lt;project&gt;/bin/&lt;config&gt;/&lt;tfm&gt;).</summary>
internal static class BuiltOutput
{
    public static string Find(string projectFolder, string dll)
    {
        var testBin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var tfm = testBin.Name;
        var config = testBin.Parent!.Name;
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
