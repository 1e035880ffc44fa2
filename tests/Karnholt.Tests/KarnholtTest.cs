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
/// A test of the client's own scenes and templates boots it as every host does, through <see cref="ClientHost"/>.
/// A test fails on an error it logged without declaring it.
/// </summary>
public abstract class KarnholtTest : IDisposable
{
    protected const float Frame = 1f / 60f;

    /// <summary>A frame as long as the physics step: exactly one physics step per frame.</summary>
    protected const float StepFrame = 0.02f;

    private readonly LoggedErrors _errors = new();
    private readonly ClientHost? _client;

    /// <summary>A bare engine, or the client booted with its content registered; the engine is not started.</summary>
    protected KarnholtTest(bool bootsClient = false)
    {
        if (bootsClient)
        {
            _client = ClientHost.Boot();
        }
        else
        {
            EngineHost.Reset();
            SimulatedHosts.Install();
        }
    }

    protected ClientHost Client => _client ?? throw new InvalidOperationException("this test runs a bare engine");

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

    /// <summary>Adds the managers the kernel's own work needs and <paramref name="more"/>, all in start-up order.</summary>
    protected static void AddTimingAndTasks(params Type[] more) =>
        ClientHost.AddManagers([typeof(TimingManager), typeof(TaskManager), .. more]);

    /// <summary>Adds one manager of the base initialisation and returns it.</summary>
    protected static T Add<T>() where T : BaseManager<T>, new()
    {
        ClientHost.AddManagers(typeof(T));
        return BaseManager<T>.Instance!;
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
