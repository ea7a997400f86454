using Velmora.Engine;
using Velmora.Tests.Shared;

namespace Velmora.Engine.Tests;

/// <summary>Each test starts from a clean world with one boot scene loaded.</summary>
public abstract class EngineTest : IDisposable
{
    protected EngineTest() => Boot = TestWorld.Start(LogSink);

    protected MemoryLogSink LogSink { get; } = new();

    protected Scene Boot { get; }

    public void Dispose()
    {
        TestWorld.Stop();
        GC.SuppressFinalize(this);
    }
}
