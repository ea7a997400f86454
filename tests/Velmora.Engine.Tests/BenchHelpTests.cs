/*
 * Runs the built bench program as a separate process with each help flag and checks its exit code
 * and output.
 */
namespace Velmora.Engine.Tests;

public sealed class BenchHelpTests
{
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public async Task Help_lists_the_modes_and_runs_no_bench(string arg)
    {
        // DOTNET_HOST_PATH, when set, names the dotnet host in use; otherwise the system looks
        // dotnet up by name.
        var run = await ToolRun.Run(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", [BenchPath(), arg]);
        var text = run.StdOut;
        Assert.True(run.ExitCode == 0, run.Describe());
        foreach (var mode in new[] { "--net", "--roulette", "--holvane", "--idle", "--frames" })
        {
            Assert.Contains(mode, text, StringComparison.Ordinal);
        }

        Assert.DoesNotContain("mean=", text, StringComparison.Ordinal); // no bench figures
    }

    private static string BenchPath() => BuiltOutput.Find(Path.Combine("bench", "Velmora.Bench"), "Velmora.Bench.dll");
}
