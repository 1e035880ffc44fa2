using System;

namespace Engine.Tests;

/// <summary>Every test starts from a fresh engine.</summary>
public abstract class EngineTest : IDisposable
{
    protected const float Frame = 1f / 60f;

    protected EngineTest()
    {
        EngineHost.Reset();
    }

    public virtual void Dispose()
    {
        EngineHost.Reset();
        GC.SuppressFinalize(this);
    }
}
