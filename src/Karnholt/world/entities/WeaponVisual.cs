using System.Numerics;
using Engine;

namespace Karnholt;

/// <summary>
/// The look of a character's weapon, hung from the body's weapon mount: a movable root with its rigid body and
/// trigger colliders, and the weapon's effect. During an attack it grows to full size, its root moves forward and,
/// half a second in, its trail starts; at rest it is 0.6 of its size. Kinematic while held; at its owner's death it
/// drops and falls freely.
/// </summary>
public class WeaponVisual : IVisual
{
    /// <summary>Seconds to grow to the attack's size.</summary>
    private const float _animateWeaponScaleSpeedStart = 0.7f;

    /// <summary>Seconds to shrink to the resting size.</summary>
    private const float _animateWeaponScaleSpeedEnd = 0.3f;

    /// <summary>Seconds a scale routine lasts, however long its change takes.</summary>
    private const float _animateScaleSpeed = 0.7f;

    public const float AttackScale = 1f;
    public const float RestScale = 0.6f;

    private const float MoveLength = 0.3f;
    private const float TrailDelay = 0.5f;

    private readonly StepLerp _scale = new(scale: true);
    private readonly StepLerp _move = new(scale: false);
    private readonly DelayedCall _trail;

    private Rigidbody? _rootRigidBody;
    private WeaponEffect? _weaponEffect;
    private Vector3 _normalRootPosition;
    private Vector3 _attackRootPosition;
    private Vector3 _blacksmithRootPosition;
    private Routine? _scaleWeaponCoroutine;
    private Routine? _moveWeaponCoroutine;
    private Routine? _enableTrailCoroutine;

    public WeaponVisual()
    {
        _trail = new DelayedCall(TrailDelay, StartTrail);
    }

    public WeaponEffect? Effect => _weaponEffect;

    /// <summary>The root's rigid body kinematic or free, and every collider of the weapon a trigger or solid.</summary>
    public void SetKinematic(bool value)
    {
        if (_rootRigidBody != null)
        {
            _rootRigidBody.IsKinematic = value;
        }
        CharacterVisual.SetTriggers(GameObject, value);
    }

    public Rigidbody? GetRootRigid() => _rootRigidBody;

    /// <summary>The resting pose at once, every animation stopped: as the lobby and the blacksmith show a weapon.</summary>
    public void Reset()
    {
        SetEffectEnabled(false, null);
        DestroyCoroutine(ref _scaleWeaponCoroutine);
        DestroyCoroutine(ref _moveWeaponCoroutine);
        Transform.LocalScale = new Vector3(RestScale);
        Transform? root = Root;
        if (root != null)
        {
            root.LocalPosition = _normalRootPosition;
        }
        DestroyCoroutine(ref _enableTrailCoroutine);
        _weaponEffect?.StopTrail();
    }

    public void OnStartAttack()
    {
        Scale(AttackScale);
        Move(_attackRootPosition);
        DestroyCoroutine(ref _enableTrailCoroutine);
        _enableTrailCoroutine = _trail.Start(this);
    }

    public void OnStopAttack()
    {
        SetEffectEnabled(false, null);
        Scale(RestScale);
        Move(_normalRootPosition);
        DestroyCoroutine(ref _enableTrailCoroutine);
        _weaponEffect?.StopTrail();
    }

    /// <summary>Hits count while <paramref name="value"/> holds, except on <paramref name="parent"/>.</summary>
    public void SetEffectEnabled(bool value, GameObject? parent) => _weaponEffect?.SetEffectEnabled(value, parent);

    /// <summary>On the blacksmith's stand.</summary>
    public void ConfigureAsBlacksmith() => Transform.LocalPosition = _blacksmithRootPosition;

    /// <summary>The weapon goes with its object; nothing pools a weapon, so it is destroyed.</summary>
    public override void Destroy() => ObjectPools.Recycle(GameObject);

    /// <summary>What the template sets: the root's rigid body, the effect and the root's resting, attack and stand places.</summary>
    internal void SetUp(Rigidbody rootRigidBody, WeaponEffect? effect, Vector3 normalRootPosition, Vector3 attackRootPosition, Vector3 blacksmithRootPosition)
    {
        _rootRigidBody = rootRigidBody;
        _weaponEffect = effect;
        _normalRootPosition = normalRootPosition;
        _attackRootPosition = attackRootPosition;
        _blacksmithRootPosition = blacksmithRootPosition;
    }

    private Transform? Root => _rootRigidBody != null ? _rootRigidBody.Transform : null;

    /// <summary>Grows in 0.7 s or shrinks in 0.3 s from the size now; either routine lasts 0.7 s.</summary>
    private void Scale(float target)
    {
        DestroyCoroutine(ref _scaleWeaponCoroutine);
        float start = Transform.LocalScale.X;
        float length = start < target ? _animateWeaponScaleSpeedStart : _animateWeaponScaleSpeedEnd;
        _scaleWeaponCoroutine = _scale.Start(this, Transform, new Vector3(start), new Vector3(target), length, _animateScaleSpeed);
    }

    private void Move(Vector3 target)
    {
        DestroyCoroutine(ref _moveWeaponCoroutine);
        Transform? root = Root;
        if (root != null)
        {
            _moveWeaponCoroutine = _move.Start(this, root, root.LocalPosition, target, MoveLength, MoveLength);
        }
    }

    private void StartTrail() => _weaponEffect?.StartTrail();
}
