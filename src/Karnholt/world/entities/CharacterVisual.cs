using System;
using System.Collections;
using System.Collections.Generic;
using System.Numerics;
using Engine;

namespace Karnholt;

/// <summary>
/// The character's body, a child of the character root: it plays the walk, idle and attack states, times the step
/// and attack voices, rescales the body to its round level, runs the deploy effect and at death hands the body to
/// the ragdoll. Cosmetic only: the game state comes from the server through the model.
/// </summary>
public class CharacterVisual : IVisual
{
    private const float _animateScaleSpeed = 0.7f;
    private const float _soundStepTimout = 0.4f;
    private const float AttackVoiceDelay = 0.1f;
    private const float StepSpeedFactor = 0.5f;

    // Played slightly after the start, so that an event at the very start of a clip still fires.
    private const float StateStartTime = 0.00001f;

    private static readonly int VSpeed = Animator.StringToHash("VSpeed");
    private static readonly List<Rigidbody> Bodies = new();
    private static readonly List<Collider> Colliders = new();

    public Animator? Animator;

    /// <summary>The side the next attack swings to.</summary>
    public bool IsAttackingLeft;

    /// <summary>The length of the character's smoothed local velocity, client units per second.</summary>
    public float LocalLinearVelocity;

    /// <summary>The height of the point pickups fly to.</summary>
    public float InteractionHeight = 1f;

    public WeaponVisual? WeaponVisual;

    public Player? Owner;

    // Made once: every attack restarts it, so a swing allocates nothing.
    private readonly DelayedCall _attackVoice;
    private CharacterAudio? _audio;
    private GameObject? _effectCollider;
    private State _state = State.Normal;
    private int _animatorStartAtackRight;
    private int _animatorStartAtackLeft;
    private int _animatorIdleWalk;
    private Routine? _startAtackAudioCoroutine;
    private Routine? _scaleCoroutine;
    private float _soundStepTimer;
    private CharacterConfig? _characterConfig;
    private CharacterVisualAvatar? _avatar;
    private int _roundLevel;
    private VisualEffect? _deployVisualEffect;

    public CharacterVisual()
    {
        _attackVoice = new DelayedCall(AttackVoiceDelay, AttackVoice);
    }

    public enum State
    {
        Normal = 0,
        Attacking = 1,
        NoWeapon = 2,
    }

    public State CurrentState => _state;

    public bool IsAttackingState
    {
        get => _state == State.Attacking;
        set
        {
            if (value != (_state == State.Attacking))
            {
                _state = value ? State.Attacking : State.Normal;
                UpdateState();
            }
        }
    }

    public CharacterConfig? CharacterConfig
    {
        get => _characterConfig;
        set => _characterConfig = value;
    }

    public int RoundLevel
    {
        get => _roundLevel;
        set
        {
            if (value != _roundLevel)
            {
                _roundLevel = value;
                OnCharacterLevelChanged();
            }
        }
    }

    /// <summary>The weapon's rotation as the server sends it: the body is drawn by its own animation, not by this.</summary>
    public float WeaponRotation
    {
        set { }
    }

    public Vector3 InteractionPoint
    {
        get
        {
            Vector3 p = Transform.Position;
            return new Vector3(p.X, InteractionHeight, p.Z);
        }
    }

    public VisualEffect? DeployVisualEffect => _deployVisualEffect;

    /// <summary>The body's own hit collider, which its weapon's hits ignore.</summary>
    public GameObject? EffectCollider => _effectCollider;

    public CharacterVisualAvatar? GetAvatar() => _avatar ??= GetComponent<CharacterVisualAvatar>();

    /// <summary>The speed as a share of the config's top speed, from 0 to 1; 0 without a top speed.</summary>
    public float LinearVelocityFactor(float speed)
    {
        float maxSpeed = _characterConfig?.MaxSpeedInClientUnits ?? 0f;
        return maxSpeed > 0f ? Math.Clamp(speed / maxSpeed, 0f, 1f) : 0f;
    }

    /// <summary>
    /// True while the server drives the body: every rigid body of it kinematic and every collider a trigger. False
    /// hands it to the physics step.
    /// </summary>
    public void SetKinematic(bool value)
    {
        GetComponentsInChildren(Bodies, true);
        for (int i = 0; i < Bodies.Count; i++)
        {
            Bodies[i].IsKinematic = value;
        }
        Bodies.Clear();
        SetTriggers(GameObject, value);
    }

    public VisualEffect? StartVisualEffect(VisualEffect.Type type)
    {
        GameObjectFactory? factory = GameObjectFactory.Instance;
        CharacterVisualAvatar? avatar = GetAvatar();
        return factory == null ? null : factory.CreateVisualEffect(type, avatar != null ? avatar.Transform : Transform);
    }

    public void StopVisualEffect(VisualEffect effect) => GameObjectFactory.Instance?.DestroyVisualEffect(effect);

    public void StartDeployVisualEffect()
    {
        if (_deployVisualEffect == null)
        {
            _deployVisualEffect = StartVisualEffect(VisualEffect.Type.DeployCharacter);
        }
    }

    public void StopDeployVisualEffect()
    {
        if (_deployVisualEffect != null)
        {
            StopVisualEffect(_deployVisualEffect);
            _deployVisualEffect = null;
        }
    }

    public void StopAllVisualEffects() => StopDeployVisualEffect();

    /// <summary>Raised by the attack clips: from here until the attack ends the weapon's hits count, except on this body.</summary>
    public void OnAttackAnimationDone()
    {
        if (EngineObject.IsAlive(WeaponVisual))
        {
            WeaponVisual!.SetEffectEnabled(true, _effectCollider);
        }
    }

    /// <summary>The death cry, then the body falls with the given kicks (velocity changes).</summary>
    public void ProcessDie(Vector3 bodyMotion, Vector3 weaponMotion)
    {
        _audio?.OnDeath();
        GetComponent<CharacterVisualDead>()?.ProcessDie(this, bodyMotion, weaponMotion);
    }

    /// <summary>The deploy effect goes back first, then the body with everything in it.</summary>
    public override void Destroy()
    {
        StopDeployVisualEffect();
        ObjectPools.Recycle(GameObject);
    }

    /// <summary>Every box, capsule and sphere collider of <paramref name="root"/> and below becomes a trigger or solid.</summary>
    internal static void SetTriggers(GameObject root, bool trigger)
    {
        root.GetComponentsInChildren(Colliders, true);
        for (int i = 0; i < Colliders.Count; i++)
        {
            if (Colliders[i] is BoxCollider or CapsuleCollider or SphereCollider)
            {
                Colliders[i].IsTrigger = trigger;
            }
        }
        Colliders.Clear();
    }

    /// <summary>What the template sets: the voice and the body's own hit collider.</summary>
    internal void SetUp(CharacterAudio audio, GameObject effectCollider)
    {
        _audio = audio;
        _effectCollider = effectCollider;
    }

    protected override void Awake()
    {
        Animator ??= GetComponent<Animator>();
        _animatorStartAtackRight = Animator.StringToHash("start_attack_right");
        _animatorStartAtackLeft = Animator.StringToHash("start_attack_left");
        _animatorIdleWalk = Animator.StringToHash("idle_walk");
    }

    protected override void Update()
    {
        if (_characterConfig == null)
        {
            return;
        }
        float factor = LinearVelocityFactor(LocalLinearVelocity);
        Animator?.SetFloat(VSpeed, factor);
        _soundStepTimer -= Time.DeltaTime;
        if (_soundStepTimer < 0f)
        {
            _soundStepTimer = _soundStepTimout;
            if (factor > StepSpeedFactor)
            {
                if (IsHeroOwned)
                {
                    _audio?.OnHeroSteps();
                }
                else
                {
                    _audio?.OnEnemySteps();
                }
            }
        }
    }

    private bool IsHeroOwned => Owner != null && Owner.IsHero;

    private void UpdateState()
    {
        switch (_state)
        {
            case State.Attacking:
                DestroyCoroutine(ref _startAtackAudioCoroutine);
                _startAtackAudioCoroutine = _attackVoice.Start(this);
                Animator?.Play(IsAttackingLeft ? _animatorStartAtackLeft : _animatorStartAtackRight, 0, StateStartTime);
                if (EngineObject.IsAlive(WeaponVisual))
                {
                    WeaponVisual!.OnStartAttack();
                }
                break;
            case State.Normal:
                Animator?.Play(_animatorIdleWalk, 0, StateStartTime);
                if (EngineObject.IsAlive(WeaponVisual))
                {
                    WeaponVisual!.OnStopAttack();
                }
                break;
        }
    }

    /// <summary>An attack shorter than the delay is silent.</summary>
    private void AttackVoice()
    {
        if (_state != State.Attacking)
        {
            return;
        }
        if (IsHeroOwned)
        {
            _audio?.OnHeroStartAtack();
        }
        else
        {
            _audio?.OnEnemyStartAtack();
        }
    }

    private void OnCharacterLevelChanged()
    {
        DestroyCoroutine(ref _scaleCoroutine);
        CharacterConfig.CharacterLevel[]? levels = _characterConfig?.CharacterLevels;
        CharacterVisualAvatar? avatar = GetAvatar();
        // The model keeps the level within the config's; anything else has no size to grow to.
        if (levels == null || avatar == null || _roundLevel < 1 || _roundLevel > levels.Length)
        {
            return;
        }
        CharacterConfig.CharacterLevel level = levels[_roundLevel - 1];
        var target = new Vector3(level.SizeHorizontalModifier, level.SizeVerticalModifier, level.SizeHorizontalModifier);
        _scaleCoroutine = StartRoutine(Rescale(avatar.Transform, target));
    }

    /// <summary>
    /// Grows or shrinks to <paramref name="target"/> over 0.7 s, stepping by the first frame's time throughout. A
    /// first frame of no time steps by the physics step instead, so that the change always ends.
    /// </summary>
    private IEnumerator Rescale(Transform body, Vector3 target)
    {
        Vector3 start = body.LocalScale;
        float step = Time.DeltaTime > 0f ? Time.DeltaTime : Time.FixedDeltaTime;
        float t = 0f;
        body.LocalScale = start;
        while (true)
        {
            yield return null;
            t += step;
            if (t > _animateScaleSpeed)
            {
                body.LocalScale = target;
                yield break;
            }
            body.LocalScale = Vector3.Lerp(start, target, t / _animateScaleSpeed);
        }
    }
}
