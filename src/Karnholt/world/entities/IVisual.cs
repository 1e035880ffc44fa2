using Engine;

namespace Karnholt;

/// <summary>
/// What draws, animates and sounds a replicated thing. Each kind of animation runs as at most one routine on this
/// component: a visual stops the running one through <see cref="DestroyCoroutine"/> before it starts the next.
/// </summary>
public abstract class IVisual : Behaviour
{
    public virtual void Destroy()
    {
    }

    /// <summary>Stops the routine when one is held, and forgets it.</summary>
    public void DestroyCoroutine(ref Routine? routine)
    {
        if (routine != null)
        {
            StopRoutine(routine);
            routine = null;
        }
    }
}
