using System.Numerics;
using Core;
using Engine;
using Engine.UI;

namespace Karnholt;

/// <summary>
/// A pickup the server places and takes. Each record sets the state it carries and restarts it: a new pickup rises
/// along its spawn curve, a dropped one flies from the character to its place along the drop curve, a taken one flies
/// into the character and shrinks, then is destroyed. A pooled object comes back as a new pickup.
/// </summary>
public class StaticEntityBehaviour : INetworkBehaviour, ISectorEntity
{
    public const float TakingPeriod = 0.3f;

    /// <summary>A taking farther than this (squared client units) from the received place starts from that place.</summary>
    public const float MaxTakeRadiusSqr = 8f;

    private const float TakenScale = 0.01f;

    private StaticEntityModel? _staticEntityModel;
    private float _currentHeight;
    private float _startScale;
    private float _stateTimer;
    private Vector2 _startDropPosition;

    /// <summary>The character dropping or taking the pickup, or none.</summary>
    public CharacterBehaviour? InteractingCharacter { get; set; }

    /// <summary>Heights of the spawn flight over its progress from 0 to 1.</summary>
    public AnimationCurve SpawnCurve { get; set; } = AnimationCurve.Constant(0f, 1f, 0.7f);

    /// <summary>Heights of the drop flight over its progress from 0 to 1.</summary>
    public AnimationCurve DropCurve { get; set; } = AnimationCurve.Constant(0f, 1f, 0.7f);

    /// <summary>The resting height above the ground.</summary>
    public float DefaultHeight { get; set; } = 0.7f;

    public float DroppingPeriod { get; set; } = 0.8f;

    public float SpawningPeriod { get; set; } = 0.8f;

    /// <summary>Where the pickup rests, on the plane, in client units.</summary>
    public Vector2 TargetPosition { get; set; }

    public StaticEntityModel StaticEntityModel
    {
        get => Required(_staticEntityModel);
        set
        {
            _staticEntityModel = value;
            Model = value;
        }
    }

    public StaticEntityModel.State CurrentState
    {
        get => StaticEntityModel.CurrentState;
        set => StaticEntityModel.CurrentState = value;
    }

    public short StaticEntityId
    {
        get => StaticEntityModel.NumericIdentity;
        set => StaticEntityModel.NumericIdentity = value;
    }

    public StaticEntityConfig? StaticEntityConfig
    {
        get => StaticEntityModel.StaticEntityConfig;
        set => StaticEntityModel.StaticEntityConfig = value;
    }

    /// <summary>The resting place: the target on the plane at the height in use.</summary>
    public Vector3 _targetPosition3d => new(TargetPosition.X, _currentHeight, TargetPosition.Y);

    /// <summary>The progress through the current state, from 0 to 1, for the visual.</summary>
    public float CurentStateFactor
    {
        set
        {
            StaticEntityVisual? visual = StaticEntityModel.StaticEntityVisual;
            if (visual != null)
            {
                visual.CurentStateFactor = value;
            }
        }
    }

    /// <summary>Seconds since the current state was entered.</summary>
    public float StateTimer => _stateTimer;

    /// <summary>The map sector the pickup was registered in when it was made, wherever it has moved since; or none.</summary>
    public BehaviourMapSector? Sector { get; private set; }

    public void AddToSector(BehaviourMapSector sector)
    {
        Sector = sector;
        sector.Add(this);
    }

    /// <summary>Enters the current state afresh: its timer starts again and its start is placed.</summary>
    public void UpdateState()
    {
        _stateTimer = 0f;
        switch (CurrentState)
        {
            case StaticEntityModel.State.Idle:
                _currentHeight = DefaultHeight;
                Model.Position3d = _targetPosition3d;
                CurentStateFactor = 1f;
                break;
            case StaticEntityModel.State.Spawning:
                Model.Position3d = _targetPosition3d;
                CurentStateFactor = 0f;
                Step(Time.DeltaTime);
                break;
            case StaticEntityModel.State.DroppingByCharacter:
                _currentHeight = DefaultHeight;
                CurentStateFactor = 0f;
                Model.Position3d = TryGetInteractionPoint(out Vector3 from) ? from : _targetPosition3d;
                _startDropPosition = Model.Position2d;
                break;
            case StaticEntityModel.State.BeingTakenByCharacter:
                CharacterBehaviour? taker = InteractingCharacter;
                if (taker != null && ReferenceEquals(taker, Hero.Instance.ActiveFightCharacter))
                {
                    SoundManager.Instance?.OnHeroCollectedItem();
                }
                CurentStateFactor = 0f;
                _startScale = Transform.LocalScale.X;
                if (Vector2.DistanceSquared(Model.Position2d, TargetPosition) > MaxTakeRadiusSqr)
                {
                    _currentHeight = DefaultHeight;
                    Model.Position3d = _targetPosition3d;
                }
                break;
        }
    }

    /// <summary>
    /// Has the factory destroy the pickup. Without <paramref name="removeFromSector"/> the sector, which is walking its
    /// pickups then, is forgotten first and so left as it is.
    /// </summary>
    public void Die(bool removeFromSector)
    {
        if (!removeFromSector)
        {
            Sector = null;
        }
        GameObjectFactory.Instance?.DestroyStaticEntity(StaticEntityId);
    }

    /// <summary>
    /// The model and its visual (the object back to its pool), its place in its sector, then everything a record or a
    /// state set, so that the pooled object comes back as a new pickup.
    /// </summary>
    public override void Destroy()
    {
        base.Destroy();
        Sector?.Remove(this);
        Sector = null;
        InteractingCharacter = null;
        _currentHeight = 0f;
        _startScale = 0f;
        _stateTimer = 0f;
        _startDropPosition = Vector2.Zero;
        TargetPosition = Vector2.Zero;
        CurrentState = StaticEntityModel.State.Idle;
    }

    /// <summary>What the template sets: the two height curves.</summary>
    internal void SetUp(AnimationCurve spawnCurve, AnimationCurve dropCurve)
    {
        SpawnCurve = spawnCurve;
        DropCurve = dropCurve;
    }

    protected override void Awake()
    {
        base.Awake();
        StaticEntityModel? model = GetComponent<StaticEntityModel>();
        if (model != null)
        {
            StaticEntityModel = model;
        }
    }

    protected override void Update() => Step(Time.DeltaTime);

    private void Step(float dt)
    {
        _stateTimer += dt;
        float t;
        switch (CurrentState)
        {
            case StaticEntityModel.State.Spawning:
                if (Progress(SpawningPeriod, StaticEntityModel.State.Idle, out t))
                {
                    SetHeight(SpawnCurve.Evaluate(t));
                }
                break;
            case StaticEntityModel.State.DroppingByCharacter:
                if (Progress(DroppingPeriod, StaticEntityModel.State.Idle, out t))
                {
                    Model.Position3d = Mathf.FromPlane(Vector2.Lerp(_startDropPosition, TargetPosition, t), DropCurve.Evaluate(t));
                }
                break;
            case StaticEntityModel.State.BeingTakenByCharacter:
                if (!Progress(TakingPeriod, StaticEntityModel.State.Dead, out t))
                {
                    break;
                }
                if (TryGetInteractionPoint(out Vector3 into))
                {
                    // Each frame closes a growing share of what is left: a chase that lands as the taking ends.
                    Model.Position3d = Vector3.Lerp(Model.Position3d, into, t);
                }
                Transform.LocalScale = new Vector3(Mathf.Lerp(_startScale, TakenScale, t));
                break;
            case StaticEntityModel.State.Dead:
                Die(true);
                break;
        }
    }

    /// <summary>
    /// The share <paramref name="t"/> of <paramref name="period"/> the state has lasted, told to the visual; false once
    /// past the whole of it, when <paramref name="next"/> has been entered instead.
    /// </summary>
    private bool Progress(float period, StaticEntityModel.State next, out float t)
    {
        t = _stateTimer / period;
        if (t > 1f)
        {
            Enter(next);
            return false;
        }
        CurentStateFactor = t;
        return true;
    }

    private void Enter(StaticEntityModel.State state)
    {
        CurrentState = state;
        UpdateState();
    }

    private void SetHeight(float height)
    {
        Vector3 p = Model.Position3d;
        Model.Position3d = new Vector3(p.X, height, p.Z);
    }

    /// <summary>The point of the interacting character pickups fly to; none when there is no character or it has gone.</summary>
    private bool TryGetInteractionPoint(out Vector3 point)
    {
        CharacterVisual? visual = EngineObject.IsAlive(InteractingCharacter) ? InteractingCharacter!.CharacterModel.CharacterVisual : null;
        if (EngineObject.IsAlive(visual))
        {
            point = visual!.InteractionPoint;
            return true;
        }
        point = default;
        return false;
    }
}
