using System.Collections;

namespace Core;

/// <summary>One routine of <see cref="TimingManager"/>: an enumerator advanced a step at a time.</summary>
public sealed class TimingCoroutine
{
    public TimingCoroutine(IEnumerator enumerator)
    {
        Enumerator = enumerator;
    }

    public IEnumerator? Enumerator { get; }

    public bool IsCompleted { get; private set; }

    /// <summary>The wait object the routine yielded last, until it is done.</summary>
    public IYieldInstruction? lastYieldClass { get; private set; }

    /// <summary>
    /// One step: a pending wait object is ticked first and holds the routine while it is not done; otherwise the
    /// routine advances. Anything yielded that is not a wait object (null included) means: again at the next tick.
    /// </summary>
    public void Update(TickType tickType)
    {
        if (Enumerator == null || IsCompleted)
        {
            return;
        }
        if (lastYieldClass != null)
        {
            lastYieldClass.Tick(tickType);
            if (!lastYieldClass.IsDone)
            {
                return;
            }
            lastYieldClass = null;
        }
        if (!Enumerator.MoveNext())
        {
            IsCompleted = true;
            return;
        }
        lastYieldClass = Enumerator.Current as IYieldInstruction;
    }

    /// <summary>Stops the routine: it is not stepped again and leaves the manager's list after the next pass.</summary>
    public void Complete() => IsCompleted = true;
}
