using System.Numerics;

namespace Karnholt;

public abstract partial class DynamicBehaviour<T>
{
    /// <summary>One measured sample of the motion as drawn.</summary>
    public sealed class KinematicState
    {
        /// <summary>Engine time in seconds.</summary>
        public float Time;

        public Vector2 Position;

        public Vector2 LocalVelocity;
    }
}
