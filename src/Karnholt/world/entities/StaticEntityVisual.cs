using System;
using Engine;

namespace Karnholt;

/// <summary>
/// The look of a pickup, on its own object: it mirrors the state and is told the progress through it, and draws
/// nothing from either; the template's shape is the look.
/// </summary>
public class StaticEntityVisual : IVisual
{
    public StaticEntityModel.State CurrentState { get; set; }

    /// <summary>The progress through the current state, from 0 to 1, as last told.</summary>
    public float StateFactor { get; private set; }

    public float CurentStateFactor
    {
        set
        {
            if ((uint)CurrentState > (uint)StaticEntityModel.State.Dead)
            {
                throw new ArgumentOutOfRangeException(nameof(CurrentState), CurrentState, "A pickup has no such state");
            }
            StateFactor = value;
        }
    }

    /// <summary>The pickup goes back to its pool.</summary>
    public override void Destroy() => ObjectPools.Recycle(GameObject);
}
