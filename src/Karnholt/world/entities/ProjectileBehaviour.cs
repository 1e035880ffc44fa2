using System.Numerics;
using Core;
using Engine;

namespace Karnholt;

/// <summary>
/// A projectile the server simulates. It keeps only the last state the fight updates gave it, carries that forward
/// to the synchronised server time and blends towards it; once the server reports its end it flies straight to the
/// end point at its last speed and dies the frame after landing. One that the server never ends dies after
/// <see cref="StartDieCounter"/> frames.
/// </summary>
public class ProjectileBehaviour : SemiDynamicBehaviour
{
    /// <summary>Frames a projectile lives at most (20 s at 60 frames a second).</summary>
    public const int StartDieCounter = 1200;

    private const float BlendRate = 14f;

    private readonly ServerState _state = new();
    private int _dieUpdateCounter = StartDieCounter;
    private bool _isFixedBehaviour;
    private float _fixedMoveTime;
    private Vector2 _fixedVelocity;
    private Vector2 _fixedPosition;
    private bool _placed;

    public delegate void DieDelegate();

    /// <summary>Set by the factory to destroy this projectile; cleared once used.</summary>
    public DieDelegate? DieAction { get; set; }

    public ProjectileModel? ProjectileModel { get; private set; }

    /// <summary>The last state received, which the fight-update mapping fills in place.</summary>
    public ServerState State => _state;

    /// <summary>In the final flight, to the end the server reported.</summary>
    public bool IsFixedBehaviour => _isFixedBehaviour;

    /// <summary>Frames left before the projectile dies on its own.</summary>
    public int DieUpdateCounter => _dieUpdateCounter;

    /// <summary>
    /// Where the projectile is on the plane. Until something places it, a new projectile starts from the position
    /// it was received at rather than from where it was spawned.
    /// </summary>
    public new Vector2 Position
    {
        get => base.Position;
        set
        {
            _placed = true;
            base.Position = value;
        }
    }

    /// <summary>One projectile's last state as the server reported it.</summary>
    public sealed class ServerState
    {
        /// <summary>Server time in milliseconds of the update.</summary>
        public long Timestamp;

        /// <summary>Client units per second.</summary>
        public Vector2 Velocity;

        /// <summary>Client units.</summary>
        public Vector2 Position;

        /// <summary>Where the state carries the projectile by <paramref name="timestamp"/>, server milliseconds.</summary>
        public Vector2 GetPositionAtTimestamp(long timestamp) => Position + (Velocity * (float)((timestamp - Timestamp) * 0.001));
    }

    /// <summary>
    /// Starts the final flight: straight to <paramref name="end"/> at the last received speed. With no speed the
    /// flight never lands, and the projectile holds still until its frames run out.
    /// </summary>
    public void FixedMoveAndDie(Vector2 end)
    {
        PlaceIfNew();
        _fixedPosition = end;
        Vector2 d = end - Position;
        float speed = _state.Velocity.Length();
        _fixedVelocity = Mathf.Normalized(d) * speed;
        _fixedMoveTime = speed > 0f ? d.Length() / speed : float.PositiveInfinity;
        _isFixedBehaviour = true;
    }

    public void DieNextUpdate() => _dieUpdateCounter = 1;

    public void Die() => DieAction?.Invoke();

    /// <summary>The model, then every value back to a new projectile's, then the object goes (projectiles are not pooled).</summary>
    public override void Destroy()
    {
        base.Destroy();
        _state.Velocity = Vector2.Zero;
        _state.Position = Vector2.Zero;
        _state.Timestamp = 0;
        _isFixedBehaviour = false;
        _fixedMoveTime = 0f;
        _fixedVelocity = Vector2.Zero;
        _fixedPosition = Vector2.Zero;
        DieAction = null;
        _dieUpdateCounter = StartDieCounter;
        _placed = false;
        ObjectPools.Recycle(GameObject);
    }

    protected override void Awake()
    {
        base.Awake();
        ProjectileModel = Model as ProjectileModel;
    }

    protected override void Update()
    {
        int c = _dieUpdateCounter;
        _dieUpdateCounter = c - 1;
        if (c > 1)
        {
            Fly();
            return;
        }
        DieDelegate? die = DieAction;
        if (die != null)
        {
            DieAction = null;
            die();
        }
    }

    private void Fly()
    {
        PlaceIfNew();
        float dt = Time.DeltaTime;
        if (_isFixedBehaviour)
        {
            if (!(_fixedMoveTime > dt))
            {
                Position = _fixedPosition;
                _dieUpdateCounter = 0;
                return;
            }
            _fixedMoveTime -= dt;
            Model.Move(_fixedVelocity * dt);
            Direction = _fixedVelocity;
            return;
        }
        Vector2 target = _state.GetPositionAtTimestamp(TimeInfo.TimestampInMilliseconds);
        Vector2 p = Position;
        Vector2 next = Vector2.Lerp(p, target, Mathf.Clamp01(BlendRate * dt));
        Position = next;
        // A zero step leaves the facing as it was.
        Direction = next - p;
    }

    private void PlaceIfNew()
    {
        if (!_placed)
        {
            Position = _state.Position;
        }
    }
}
