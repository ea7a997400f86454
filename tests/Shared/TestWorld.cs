using Velmora.Engine;

namespace Velmora.Tests.Shared;

/// <summary>A clean engine world for each test: statics reset, the log captured, one empty boot scene loaded.</summary>
public static class TestWorld
{
    /// <summary>Resets the world and, through <paramref name="resetStatics"/>, whatever else the tests share; returns the boot scene.</summary>
    public static Scene Start(MemoryLogSink log, Action? resetStatics = null)
    {
        World.Reset();
        resetStatics?.Invoke();
        World.RethrowExceptions = true;
        Log.ClearSinks();
        Log.AddSink(log);
        SceneManager.Register("Boot", _ => { });
        return SceneManager.LoadImmediate("Boot");
    }

    public static void Stop(Action? resetStatics = null)
    {
        World.Reset();
        resetStatics?.Invoke();
        Log.ClearSinks();
    }
}

/// <summary>Serialises tests that touch the engine's statics.</summary>
[CollectionDefinition("engine", DisableParallelization = true)]
public sealed class EngineCollection
{
}
