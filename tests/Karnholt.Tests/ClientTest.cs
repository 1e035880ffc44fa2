using System;
using Engine;

namespace Karnholt.Tests;

/// <summary>Every test starts from a first start of the process.</summary>
public abstract class ClientTest : IDisposable
{
    protected const float Frame = 1f / 60f;

    protected ClientTest()
    {
        EngineHost.Reset();
    }

    public virtual void Dispose()
    {
        EngineHost.Reset();
        GC.SuppressFinalize(this);
    }
}
