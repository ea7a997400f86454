using Velmora.Engine;

namespace Velmora.Engine.Tests;

/// <summary>Each test starts from a clean world with one boot scene loaded.</summary>
public abstract class EngineTest : IDisposable
{
    protected EngineTest()
    {
        World.Reset();
        World.RethrowExceptions = true;
        LogSink = new MemoryLogSink();
        Log.ClearSinks();
        Log.AddSink(LogSink);
        SceneManager.Register("Boot", _ => { });
        Boot = SceneManager.LoadImmediate("Boot");
    }

    protected MemoryLogSink LogSink { get; }

    protected Scene Boot { get; }

    public void Dispose()
    {
        World.Reset();
        Log.ClearSinks();
        GC.SuppressFinalize(this);
    }
}

/// <summary>Serialises tests that touch the engine's statics.</summary>
[CollectionDefinition("engine", DisableParallelization = true)]
public sealed class EngineCollection
{
}
