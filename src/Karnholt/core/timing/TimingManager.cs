using System;
using System.Collections;
using System.Collections.Generic;
using Engine;

namespace Core;

/// <summary>
/// Receives the engine's physics-step, frame and after-frame calls and, on each, steps the framework's routines
/// and then calls the tick handlers of that kind. The first manager added at start-up.
/// </summary>
public sealed class TimingManager : BaseManager<TimingManager>
{
    private static readonly Predicate<Timing?> IsStopped = static timing => timing == null;

    private readonly List<Timing?> _fixedTimings = new();
    private readonly List<Timing?> _updateTimings = new();
    private readonly List<(IEnumerator Enumerator, TimingCoroutine Coroutine)> _coroutines = new();
    private readonly List<IEnumerator> _coroutinesToStop = new();
    private TimingEngineProvider? _provider;
    private bool _fixedHasStopped;
    private bool _updateHasStopped;

    public TimingManager()
    {
        _provider = TimingEngineProvider.CreateNewProvider(nameof(TimingEngineProvider), null, Update, FixedUpdate, LateUpdate);
    }

    /// <summary>The routines in start order; a routine leaves at the end of the pass after it completed or was stopped.</summary>
    public IReadOnlyList<(IEnumerator Enumerator, TimingCoroutine Coroutine)> Coroutines => _coroutines;

    internal static TimingManager Registered =>
        Instance ?? throw new InvalidOperationException("TimingManager must be added before a tick handler is made");

    public void AddUpdateTiming(Timing timing) => _updateTimings.Add(timing);

    public void AddFixedTiming(Timing timing) => _fixedTimings.Add(timing);

    /// <summary>
    /// Removes the handler from both lists. Its slot is emptied rather than removed, so a pass under way neither
    /// ticks it again nor skips the handler after it; empty slots are dropped before the next pass.
    /// </summary>
    public void RemoveTiming(Timing timing)
    {
        _fixedHasStopped |= EmptySlot(_fixedTimings, timing);
        _updateHasStopped |= EmptySlot(_updateTimings, timing);
    }

    /// <summary>Adds a routine; its first step comes at the next runner pass, never in the current one.</summary>
    public TimingCoroutine StartCoroutine(IEnumerator enumerator)
    {
        var coroutine = new TimingCoroutine(enumerator);
        _coroutines.Add((enumerator, coroutine));
        return coroutine;
    }

    /// <summary>Marks the routine for removal at the end of the next pass; nothing when it is absent or marked already.</summary>
    public void StopCoroutine(IEnumerator enumerator)
    {
        if (IndexOf(enumerator) >= 0 && !IsMarked(enumerator))
        {
            _coroutinesToStop.Add(enumerator);
        }
    }

    public void StopAllCoroutine()
    {
        for (int i = 0; i < _coroutines.Count; i++)
        {
            IEnumerator enumerator = _coroutines[i].Enumerator;
            if (!IsMarked(enumerator))
            {
                _coroutinesToStop.Add(enumerator);
            }
        }
    }

    /// <summary>Destroys the provider's object at once: no tick arrives afterwards.</summary>
    public void UnInit()
    {
        if (_provider != null)
        {
            EngineObject.DestroyImmediate(_provider.GameObject);
            _provider = null;
        }
    }

    public void FixedUpdate()
    {
        UpdateInternal(TickType.FixedUpdate);
        TickHandlers(_fixedTimings, ref _fixedHasStopped);
    }

    public void Update()
    {
        UpdateInternal(TickType.Update);
        TickHandlers(_updateTimings, ref _updateHasStopped);
    }

    public void LateUpdate() => UpdateInternal(TickType.LateUpdate);

    private static bool EmptySlot(List<Timing?> list, Timing timing)
    {
        int index = list.IndexOf(timing);
        if (index < 0)
        {
            return false;
        }
        list[index] = null;
        return true;
    }

    /// <summary>Walks by index and reads the length each time, so a handler added during the pass is ticked in it.</summary>
    private static void TickHandlers(List<Timing?> list, ref bool hasStopped)
    {
        if (hasStopped)
        {
            list.RemoveAll(IsStopped);
            hasStopped = false;
        }
        for (int i = 0; i < list.Count; i++)
        {
            list[i]?.OnTick();
        }
    }

    /// <summary>
    /// One runner pass: the routines present at its start, last started first. Each step is guarded on its own,
    /// so a routine that keeps throwing is logged and the others still run; removals wait for the end of the pass,
    /// so the list is never changed while it is walked.
    /// </summary>
    private void UpdateInternal(TickType tickType)
    {
        int n = _coroutines.Count;
        for (int i = n - 1; i >= 0; i--)
        {
            (IEnumerator enumerator, TimingCoroutine coroutine) = _coroutines[i];
            if (IsMarked(enumerator))
            {
                continue;
            }
            if (coroutine.IsCompleted)
            {
                _coroutinesToStop.Add(enumerator);
                continue;
            }
            try
            {
                coroutine.Update(tickType);
            }
            catch (Exception e)
            {
                Debug.Exception(e);
            }
        }
        if (_coroutinesToStop.Count == 0)
        {
            return;
        }
        for (int i = 0; i < _coroutinesToStop.Count; i++)
        {
            int index = IndexOf(_coroutinesToStop[i]);
            if (index >= 0)
            {
                _coroutines.RemoveAt(index);
            }
        }
        _coroutinesToStop.Clear();
    }

    private int IndexOf(IEnumerator enumerator)
    {
        for (int i = 0; i < _coroutines.Count; i++)
        {
            if (ReferenceEquals(_coroutines[i].Enumerator, enumerator))
            {
                return i;
            }
        }
        return -1;
    }

    private bool IsMarked(IEnumerator enumerator)
    {
        for (int i = 0; i < _coroutinesToStop.Count; i++)
        {
            if (ReferenceEquals(_coroutinesToStop[i], enumerator))
            {
                return true;
            }
        }
        return false;
    }
}
