using System.Collections;
using System.Collections.Generic;

namespace Engine;

/// <summary>
/// A running engine routine; stop it with <see cref="Behaviour.StopRoutine"/>. A routine can yield another one to wait
/// for it. The handle of a routine that ended can carry the owner's next routine (<see cref="Behaviour.StartRoutine(IEnumerator, Routine?)"/>),
/// so only its one holder should keep it.
/// </summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Current = body;
    }

    public bool IsRunning { get; internal set; } = true;

    internal Behaviour Owner { get; }

    internal IEnumerator Current { get; set; }

    /// <summary>Enumerators waiting for a nested one to end; made only when a routine nests.</summary>
    internal Stack<IEnumerator>? Outer { get; set; }

    internal RoutineWait Wait { get; set; }

    /// <summary>Frame or step number the wait is for, depending on <see cref="Wait"/>.</summary>
    internal int Stamp { get; set; }

    internal double Deadline { get; set; }

    internal object? Target { get; set; }

    internal bool HasWaiters { get; set; }

    /// <summary>In the scheduler's list, running or stopped and not yet compacted away.</summary>
    internal bool Listed { get; set; }

    /// <summary>Makes a routine that no longer runs ready to run <paramref name="body"/> from its start.</summary>
    internal void Rearm(IEnumerator body)
    {
        IsRunning = true;
        Current = body;
        Outer?.Clear();
        Wait = RoutineWait.NextFrame;
        Stamp = 0;
        Deadline = 0;
        Target = null;
        HasWaiters = false;
    }
}
