using System;
using System.Numerics;
using Core;
using Engine;

namespace Karnholt;

/// <summary>
/// A behaviour that follows the server's snapshots. Every frame it extrapolates the newest snapshot to the
/// synchronised server time and blends the model towards it, then measures the motion as drawn: a velocity over
/// the last four frames and its change, both in the model's own frame and smoothed. Both rings are made full once
/// and overwritten in place.
/// </summary>
public abstract class DynamicBehaviour<T> : IDynamicBehaviour where T : IDynamicBehaviour.ServerState, new()
{
    private const int RingSize = 5;
    private const float PositionBlendRate = 4.62f;
    private const float RotationBlendRate = 9f;
    private const float VelocitySmoothingRate = 5f;
    private const float AccelerationSmoothingRate = 3.5f;

    private static readonly AngleNormalizer _angleNormalizer = new(-180f);

    // Made once per snapshot type and shared by every entity.
    private static readonly Action<T> DefaultResetServerState = static state => ResetBaseState(state);
    private static readonly Action<KinematicState> DefaultResetKinematicState = static sample =>
    {
        sample.Time = 0f;
        sample.Position = Vector2.Zero;
        sample.LocalVelocity = Vector2.Zero;
    };

    /// <summary>The interpolation runs only while this holds; a character's death turns it off for good.</summary>
    protected bool handleObjectUpdates = true;

    /// <summary>The number of the last fight update that carried this entity.</summary>
    public short UpdateCounter;

    /// <summary>Set when the entity is created: the next frame puts it exactly on its target.</summary>
    public bool ImmediatlyTransform;

    private readonly CyclicContainer<T> _serverStates = new(RingSize);
    private readonly CyclicContainer<KinematicState> _kinematicStates = new(RingSize);

    /// <summary>One measured sample of the motion as drawn.</summary>
    public sealed class KinematicState
    {
        /// <summary>Engine time in seconds.</summary>
        public float Time;

        public Vector2 Position;

        public Vector2 LocalVelocity;
    }

    /// <summary>Applied to every snapshot by <see cref="Destroy"/>; a subclass with more fields installs its own.</summary>
    protected Action<T> ResetServerState = DefaultResetServerState;

    protected Action<KinematicState> ResetKinematicState = DefaultResetKinematicState;

    public bool HandleObjectUpdates => handleObjectUpdates;

    /// <summary>Advances the ring and returns the snapshot now current, for the caller to overwrite entirely.</summary>
    public T NextServerState => _serverStates.Next;

    public T CurrentServerState => _serverStates.Current;

    public T PrevServerState => _serverStates.Previous;

    /// <summary>In the entity's own frame: x to its right, y forward.</summary>
    public Vector2 LocalVelocity { get; set; }

    public Vector2 LocalAcceleration { get; set; }

    public Vector2 WorldVelocity => Model.LocalToWorldVector(LocalVelocity);

    public Vector2 WorldAcceleration => Model.LocalToWorldVector(LocalAcceleration);

    public T PrevServerStateIn(int steps) => _serverStates[steps + 1];

    /// <summary>The measured sample <paramref name="steps"/> frames back (0 the newest, 4 the oldest).</summary>
    internal KinematicState KinematicStateIn(int steps) => _kinematicStates[steps];

    /// <summary>The current snapshot carried forward to the server time now; the turn to it is the shorter one.</summary>
    public void CalculateTargetTransform(out Vector2 targetPosition, out float targetRotation)
    {
        T state = CurrentServerState;
        // Calendar-scale milliseconds: subtracted as integers, since a float of them has no milliseconds left.
        long elapsedMs = TimeInfo.TimestampInMilliseconds - state.Timestamp;
        float dt = (float)(elapsedMs * 0.001);
        targetPosition = state.BodyPosition + (state.BodyVelocity * dt);
        float rotation = state.BodyRotation + (dt * state.BodyAngularVelocity);
        float current = Rotation;
        targetRotation = current + _angleNormalizer.GetMinDelta(current, rotation);
    }

    public void UpdateTransform()
    {
        CalculateTargetTransform(out Vector2 targetPosition, out float targetRotation);
        if (ImmediatlyTransform)
        {
            Position = targetPosition;
            Rotation = targetRotation;
            ImmediatlyTransform = false;
            return;
        }
        float dt = Time.DeltaTime;
        Position = Vector2.Lerp(Position, targetPosition, Mathf.Clamp01(PositionBlendRate * dt));
        Rotation = Mathf.Lerp(Rotation, targetRotation, RotationBlendRate * dt);
    }

    public void CalculateKinematicParams()
    {
        KinematicState newest = _kinematicStates.Next;
        newest.Position = Position;
        newest.Time = Time.GameTime;
        KinematicState oldest = _kinematicStates[RingSize - 1];
        float span = newest.Time - oldest.Time;
        if (!(span > 0f))
        {
            // Frames at one engine time say nothing about motion; dividing by their span would poison both values.
            newest.LocalVelocity = LocalVelocity;
            return;
        }
        float dt = Time.DeltaTime;
        Vector2 velocity = Model.WorldToLocalVector((newest.Position - oldest.Position) / span);
        LocalVelocity = Vector2.Lerp(LocalVelocity, velocity, Mathf.Clamp01(VelocitySmoothingRate * dt));
        newest.LocalVelocity = LocalVelocity;
        Vector2 acceleration = (newest.LocalVelocity - oldest.LocalVelocity) / span;
        LocalAcceleration = Vector2.Lerp(LocalAcceleration, acceleration, Mathf.Clamp01(AccelerationSmoothingRate * dt));
    }

    /// <summary>Destroys the model and its visual, then clears the motion and both rings; the two flags keep their values.</summary>
    public override void Destroy()
    {
        base.Destroy();
        LocalVelocity = Vector2.Zero;
        LocalAcceleration = Vector2.Zero;
        UpdateCounter = 0;
        _serverStates.ApplyForeach(ResetServerState);
        _kinematicStates.ApplyForeach(ResetKinematicState);
    }

    protected static void ResetBaseState(IDynamicBehaviour.ServerState state)
    {
        state.Timestamp = 0;
        state.BodyPosition = Vector2.Zero;
        state.BodyVelocity = Vector2.Zero;
        state.BodyRotation = 0f;
        state.BodyAngularVelocity = 0f;
    }

    protected override void Update()
    {
        if (!handleObjectUpdates)
        {
            return;
        }
        UpdateTransform();
        CalculateKinematicParams();
    }
}
