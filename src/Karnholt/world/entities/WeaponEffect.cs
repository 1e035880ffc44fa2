using Core;
using Engine;

namespace Karnholt;

/// <summary>
/// The weapon's touches: a trail of particles along the blade while it has been started and the weapon turns fast,
/// and at a hit on something else than its owner, hit particles there and, on a character, a hit sound of the
/// weapon's kind. Hits count only while the effect is enabled (from the attack clip's hit event to the attack's
/// end), at most one every half second.
/// </summary>
public class WeaponEffect : Behaviour
{
    /// <summary>Above this turn rate, degrees per second, the trail emits.</summary>
    public const float TrailAngularSpeed = 100f;

    /// <summary>Seconds of engine time a hit must follow the last one by.</summary>
    public const float HitInterval = 0.5f;

    public const string CharacterTag = "Character";

    private const float HitVolume = 0.4f;
    private const float DegreesToRadians = 0.017453292f;

    // By WeaponAudioType.
    private static readonly SoundId[][] HitSounds =
    [
        [SoundId.Damage_Sword_1, SoundId.Damage_Sword_2, SoundId.Damage_Sword_3, SoundId.Damage_Sword_4],
        [SoundId.Damage_Axe_1, SoundId.Damage_Axe_2, SoundId.Damage_Axe_3, SoundId.Damage_Axe_4],
        [SoundId.Damage_Hammer_1, SoundId.Damage_Hammer_2, SoundId.Damage_Hammer_3, SoundId.Damage_Hammer_4],
    ];

    private ParticleSystem? _attackTrail;
    private ParticleSystem? _collisionParticles;
    private AudioSource? _source;
    private float _lastCollisionTime;
    private bool _enabledAudio;
    private GameObject? _parent;
    private readonly AngleNormalizer _angleNormalizer = new(-180f);
    private float _angularSpeed;
    private float _prevRotation;

    public enum WeaponAudioType
    {
        sword = 0,
        axe = 1,
        hammer = 2,
    }

    public WeaponAudioType Type { get; private set; }

    /// <summary>Hits count while this holds.</summary>
    public bool IsEffectEnabled => _enabledAudio;

    /// <summary>Degrees per second, measured every frame.</summary>
    public float AngularSpeed => _angularSpeed;

    public ParticleSystem? AttackTrail => _attackTrail;

    public ParticleSystem? CollisionParticles => _collisionParticles;

    /// <summary>The yaw, in [0, 360), of the object this effect hangs from: the swing the trail follows.</summary>
    public float CurrentRotation
    {
        get
        {
            Transform? parent = Transform.Parent;
            return (parent ?? Transform).EulerAngles.Y;
        }
    }

    /// <summary>Hits count from now while <paramref name="value"/> holds, except on <paramref name="parent"/>, the owner's own collider.</summary>
    public void SetEffectEnabled(bool value, GameObject? parent)
    {
        _parent = parent;
        _enabledAudio = value;
        if (_collisionParticles != null)
        {
            _collisionParticles.GameObject.SetActive(value);
            _collisionParticles.Stop();
        }
    }

    public void StartTrail()
    {
        _prevRotation = CurrentRotation;
        if (_attackTrail != null)
        {
            _attackTrail.GameObject.SetActive(true);
            _attackTrail.Play();
        }
    }

    public void StopTrail()
    {
        if (_attackTrail != null)
        {
            _attackTrail.GameObject.SetActive(false);
            _attackTrail.Stop();
        }
    }

    /// <summary>What the template sets: the two particle systems, the weapon's kind and the source of its hit sounds.</summary>
    internal void SetUp(ParticleSystem attackTrail, ParticleSystem collisionParticles, WeaponAudioType type, AudioSource source)
    {
        _attackTrail = attackTrail;
        _collisionParticles = collisionParticles;
        Type = type;
        _source = source;
    }

    protected override void Start()
    {
        _attackTrail?.GameObject.SetActive(false);
        SetEffectEnabled(false, null);
    }

    protected override void Update()
    {
        float rotation = CurrentRotation;
        float dt = Time.DeltaTime;
        // A frame of no time says nothing about the turn rate; dividing by it would say infinity or NaN.
        if (dt > 0f)
        {
            _angularSpeed = System.MathF.Abs(_angleNormalizer.GetMinDelta(_prevRotation, rotation)) / dt;
        }
        _prevRotation = rotation;
        if (_attackTrail == null)
        {
            return;
        }
        if (_angularSpeed > TrailAngularSpeed)
        {
            _attackTrail.EmissionEnabled = true;
            _attackTrail.StartRotation = rotation * DegreesToRadians;
        }
        else
        {
            _attackTrail.EmissionEnabled = false;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        GameObject touched = other.GameObject;
        if (!_enabledAudio || ReferenceEquals(touched, _parent))
        {
            return;
        }
        float now = Time.GameTime;
        if (!(now - _lastCollisionTime > HitInterval))
        {
            return;
        }
        _lastCollisionTime = now;
        if (_collisionParticles != null)
        {
            _collisionParticles.Transform.Position = touched.Transform.Position;
            _collisionParticles.Play();
        }
        if (touched.CompareTag(CharacterTag))
        {
            PlayHitSound();
        }
    }

    private void PlayHitSound()
    {
        SoundManager? sounds = SoundManager.Instance;
        if (_source == null || sounds == null || !sounds.IsSoundOn())
        {
            return;
        }
        _source.Clip = sounds.GetRandomClip(HitSounds[(int)Type]);
        _source.Volume = HitVolume;
        _source.Play();
    }
}
