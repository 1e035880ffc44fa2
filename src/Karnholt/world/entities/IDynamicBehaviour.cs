using System.Numerics;

namespace Karnholt;

/// <summary>A behaviour driven by the timestamped snapshots of the fight updates.</summary>
public abstract class IDynamicBehaviour : INetworkBehaviour
{
    /// <summary>One snapshot: where the server had the thing at a server time, in client units and degrees.</summary>
    public class ServerState
    {
        /// <summary>Server time in milliseconds of the fight update that carried it.</summary>
        public long Timestamp;

        public Vector2 BodyPosition;

        /// <summary>Units per second, measured between this snapshot and the one before.</summary>
        public Vector2 BodyVelocity;

        public float BodyRotation;

        /// <summary>Degrees per second.</summary>
        public float BodyAngularVelocity;
    }
}
