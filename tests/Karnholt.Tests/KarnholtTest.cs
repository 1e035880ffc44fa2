using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using Core;
using Engine;

namespace Karnholt.Tests;

/// <summary>
/// Every test starts from a first start of the process: <see cref="EngineHost.Reset"/> clears the engine and every
/// piece of client state that registered with it (the manager registry, singletons, the event bus, static flags).
/// </summary>
public abstract class KarnholtTest : IDisposable
{
    protected const float Frame = 1f / 60f;

    /// <summary>A frame as long as the physics step: exactly one physics step per frame.</summary>
    protected const float StepFrame = 0.02f;

    protected KarnholtTest()
    {
        EngineHost.Reset();
        SimulatedHosts.Install();
    }

    public virtual void Dispose()
    {
        EngineHost.Reset();
        GC.SuppressFinalize(this);
    }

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
