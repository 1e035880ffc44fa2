using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using Core;
using Engine;
using Karnholt.Fixtures;

namespace Karnholt.Tests;

/// <summary>
/// Every test starts from a first start of the process: <see cref="EngineHost.Reset"/> clears the engine and every
/// piece of client state that registered with it (the manager registry, singletons, the event bus, static flags).
/// A test fails on an error it logged without declaring it.
/// </summary>
public abstract class KarnholtTest : IDisposable
{
    protected const float Frame = 1f / 60f;

    /// <summary>A frame as long as the physics step: exactly one physics step per frame.</summary>
    protected const float StepFrame = 0.02f;

    private readonly LoggedErrors _errors = new();

    protected KarnholtTest()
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

    /// <summary>The registry logs a lookup of a manager that the test leaves out.</summary>
    protected void ExpectMissingManager<T>() => ExpectLoggedError("Manager not found: " + typeof(T).FullName);

    /// <summary>A scene change logs that it starts where no scene context is, as in tests that load no real scene.</summary>
    protected void ExpectNoSceneContext() => ExpectLoggedError("Cannot find SceneSingleton on scene: " + typeof(SceneContext).FullName);

    /// <summary>Adds the managers the kernel's own work needs, in start-up order.</summary>
    protected static void AddTimingAndTasks()
    {
        GlobalContext.Instance.Add<TimingManager>();
        GlobalContext.Instance.Add<TaskManager>();
    }

    /// <summary>The messages of one type the engine log received, oldest first.</summary>
    protected static List<string> Logged(LogType type)
    {
        var messages = new List<string>();
        foreach (LogEntry entry in EngineLog.Snapshot())
        {
            if (entry.Type == type)
            {
                messages.Add(entry.Message);
            }
        }
        return messages;
    }

    /// <summary>Every message the engine log received, oldest first.</summary>
    protected static List<string> AllLogged()
    {
        var messages = new List<string>();
        foreach (LogEntry entry in EngineLog.Snapshot())
        {
            messages.Add(entry.Message);
        }
        return messages;
    }

    /// <summary>Collects everything unreferenced; objects made for it must come from no-inlining helpers.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    protected static void CollectGarbage()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}
