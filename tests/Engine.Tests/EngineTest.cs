using System;
using Karnholt.Fixtures;

namespace Engine.Tests;

/// <summary>Every test starts from a fresh engine, and fails on an error it logged without declaring it.</summary>
public abstract class EngineTest : IDisposable
{
    protected const float Frame = 1f / 60f;

    private readonly LoggedErrors _errors = new();

    protected EngineTest()
    {
        EngineHost.Reset();
    }

    public virtual void Dispose()
    {
        _errors.CheckEngineLogAndReset();
        GC.SuppressFinalize(this);
    }

    /// <summary>An error whose message contains <paramref name="fragment"/> is provoked on purpose.</summary>
    protected void ExpectLoggedError(string fragment) => _errors.Expect(fragment);

    /// <summary>Fails on an error, assert or exception in the engine's log that no <see cref="ExpectLoggedError"/> declared.</summary>
    protected void CheckLoggedErrors() => _errors.CheckEngineLog();
}
