using System.Diagnostics;
using Velmora.Engine;

namespace Velmora.Client.Tests.Shell;

/// <summary>Clean world with one boot scene; every wait has a wall-clock limit so nothing hangs.</summary>
public abstract class ShellTest : IDisposable
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    private readonly string previousDataPath = Application.PersistentDataPath;

    protected ShellTest()
    {
        World.Reset();
        World.RethrowExceptions = true;
        LogSink = new MemoryLogSink();
        Log.ClearSinks();
        Log.AddSink(LogSink);
        SceneManager.Register("Boot", _ => { });
        Boot = SceneManager.LoadImmediate("Boot");
        DataFolder = Path.Combine(Path.GetTempPath(), "velmora-shell-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Application.PersistentDataPath = DataFolder;
    }

    protected MemoryLogSink LogSink { get; }

    protected Scene Boot { get; }

    protected string DataFolder { get; }

    /// <summary>Steps 1/60 s frames until the condition holds; fails after <see cref="Limit"/> of wall time.</summary>
    protected static void StepUntil(Func<bool> condition, string what, float frame = 1f / 60f)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed > Limit)
            {
                throw new TimeoutException("timed out waiting for " + what);
            }

            World.Step(frame);
            Thread.Sleep(1);
        }
    }

    public virtual void Dispose()
    {
        World.Reset();
        Log.ClearSinks();
        Application.PersistentDataPath = previousDataPath;
        try
        {
            Directory.Delete(DataFolder, true);
        }
        catch (IOException)
        {
        }

        GC.SuppressFinalize(this);
    }
}

/// <summary>Serialises tests that touch the engine's statics.</summary>
[CollectionDefinition("engine", DisableParallelization = true)]
public sealed class EngineCollection
{
}
