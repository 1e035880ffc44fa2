using System.Collections;
using System.Collections.Generic;

namespace Engine;

/// <summary>A running engine routine; stop it with <see cref="Behaviour.StopRoutine"/>. A routine can yield another one to wait for it.</summary>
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
}
