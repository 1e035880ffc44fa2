using System;
using System.Buffers;
using System.Collections.Generic;
using System.Numerics;
using Core;
using Engine;

namespace Karnholt;

/// <summary>
/// A character's game data on the plane, on the character root: config, owner, health, stamina, rating, round
/// level, emote and the motion the behaviour measured. It makes the body from the config's template and tells the
/// hero's events about its own character's health and death.
/// </summary>
public class CharacterModel : Model
{
    private static readonly string[] SmileSpriteNames = ["smile-4", "smile-5", "smile-1", "smile-3", "smile-2"];

    private readonly Dictionary<object, Action<int>> _onDamageTakenFromHero = new(ReferenceEqualityComparer.Instance);
    private CharacterConfig? _characterConfig;
    private bool _isDead;
    private bool _isDeploying;
    private bool _initedHealthPoints;
    private int _healthPoints;
    private int _roundLevel;
    private bool _roundLevelOutOfRangeLogged;
    private Player? _owner;
    private Vector2 _localVelocity;

    /// <summary>The emote shown over the character.</summary>
    public enum Smile
    {
        Hidden = 0,
        Type1 = 1,
        Type2 = 2,
        Type3 = 3,
        Type4 = 4,
        Type5 = 5,
    }

    /// <summary>Set from each update's status word: the health it carries fell by the timer, not by a hit.</summary>
    public bool IsDecreasedHealthByTimer { get; set; }

    public int Rating { get; set; }

    public int StaminaPoints { get; set; }

    public float LocalWeaponRotation { get; set; }

    /// <summary>Copied from the behaviour every frame.</summary>
    public Vector2 LocalAcceleration { get; set; }

    public CharacterVisual? CharacterVisual { get; set; }

    public short CharacterId
    {
        get => NumericIdentity;
        set => NumericIdentity = value;
    }

    public CharacterConfig? CharacterConfig
    {
        get => _characterConfig;
        set => _characterConfig = value;
    }

    public Player? Owner
    {
        get => _owner;
        set
        {
            _owner = value;
            if (value != null && CharacterVisual != null)
            {
                CharacterVisual.Owner = value;
            }
        }
    }

    public string OwnerName => _owner?.Name ?? string.Empty;

    public bool IsDead
    {
        get => _isDead;
        set
        {
            _isDead = value;
            if (value && IsHeroOwner())
            {
                new HeroEvent(HeroEvent.Type.HeroCharacterDied, this).Launch();
            }
        }
    }

    public bool IsDeploying
    {
        get => _isDeploying;
        set
        {
            if (value == _isDeploying)
            {
                return;
            }
            _isDeploying = value;
            if (value)
            {
                CharacterVisual?.StartDeployVisualEffect();
            }
            else
            {
                CharacterVisual?.StopDeployVisualEffect();
            }
        }
    }

    /// <summary>
    /// Never negative. The hero's own character reports every change but the first value and the falls the server
    /// marks as the timer's; the value is stored before the event goes out, so its observers read the new one.
    /// </summary>
    public int HealthPoints
    {
        get => _healthPoints;
        set
        {
            if (value < 0)
            {
                value = 0;
            }
            if (value == _healthPoints)
            {
                return;
            }
            int old = _healthPoints;
            bool report = IsHeroOwner() && _initedHealthPoints && !IsDecreasedHealthByTimer;
            _initedHealthPoints = true;
            _healthPoints = value;
            if (report)
            {
                new HeroEvent(HeroEvent.Type.HeroCharacterChangedHealth, this) { DeltaHealthPoints = value - old }.Launch();
            }
        }
    }

    /// <summary>
    /// The level the body is scaled for, 1 to the config's number of levels. The server's value is clamped into that
    /// range (logged once per character); a stored value below 1 reads as 1, with an error.
    /// </summary>
    public int RoundLevel
    {
        get
        {
            if (_roundLevel <= 0)
            {
                Debug.LogError("RoundLevel cannot be 0 or less");
                _roundLevel = 1;
            }
            return _roundLevel;
        }
        set
        {
            value = ClampRoundLevel(value);
            if (CharacterVisual != null && value != CharacterVisual.RoundLevel)
            {
                CharacterVisual.RoundLevel = value;
            }
            _roundLevel = value;
        }
    }

    public Smile ActiveSmile { get; set; }

    /// <summary>Copied from the behaviour every frame; the body animates by its length.</summary>
    public Vector2 LocalVelocity
    {
        get => _localVelocity;
        set
        {
            _localVelocity = value;
            if (CharacterVisual != null)
            {
                CharacterVisual.LocalLinearVelocity = value.Length();
            }
        }
    }

    /// <summary>Rating / 100, truncated toward zero.</summary>
    public int ShortRating => Rating / 100;

    public float WorldWeaponRotation => LocalWeaponRotation + Rotation;

    /// <summary>"smile-4", "smile-5", "smile-1", "smile-3", "smile-2" for Type1 to Type5; empty for any other value.</summary>
    public static string GetSmileSpriteName(Smile smile) =>
        smile >= Smile.Type1 && smile <= Smile.Type5 ? SmileSpriteNames[(int)smile - 1] : string.Empty;

    public bool IsHeroOwner() => _owner != null && _owner.IsHero;

    /// <summary>The config's weapon offset, in the character's frame, turned onto the world plane.</summary>
    public Vector2 GetWorldWeaponPositionOffset()
    {
        Vec2 offset = _characterConfig?.WeaponLocalOffset ?? default;
        return LocalToWorldVector(new Vector2(offset.X, offset.Y));
    }

    public Vector2 GetWeaponShootPosition(short projectileId) => Position2d + GetWorldWeaponPositionOffset();

    /// <summary>One callback per caller; a second one for the same caller replaces the first, with a warning.</summary>
    public void AddOnReceiveDamageFromHero(object caller, Action<int> callback)
    {
        if (_onDamageTakenFromHero.ContainsKey(caller))
        {
            Debug.LogWarning(FormattableString.Invariant($"A damage callback for {caller} was already added to character {NumericIdentity}; it is replaced"));
        }
        _onDamageTakenFromHero[caller] = callback;
    }

    public void RemoveOnReceiveDamageFromHero(object caller) => _onDamageTakenFromHero.Remove(caller);

    /// <summary>Calls every callback over a copy, so that one may add or remove callbacks, its own included.</summary>
    public void OnReceiveDamageFromHero(int damage)
    {
        int count = _onDamageTakenFromHero.Count;
        if (count == 0)
        {
            return;
        }
        Action<int>[] callbacks = ArrayPool<Action<int>>.Shared.Rent(count);
        try
        {
            _onDamageTakenFromHero.Values.CopyTo(callbacks, 0);
            for (int i = 0; i < count; i++)
            {
                callbacks[i](damage);
            }
        }
        finally
        {
            Array.Clear(callbacks, 0, count);
            ArrayPool<Action<int>>.Shared.Return(callbacks);
        }
    }

    /// <summary>Spawns the config's body under this object; it starts kinematic, with the config and the template's scale.</summary>
    public void CreateGameObject()
    {
        CharacterConfig config = _characterConfig ?? throw new InvalidOperationException(FormattableString.Invariant($"Character {NumericIdentity} has no config to build a body from"));
        GameObjectFactory factory = GameObjectFactory.Instance ?? throw new InvalidOperationException(FormattableString.Invariant($"No object factory to build character {NumericIdentity}"));
        // The pool helper's spawn keeps the template's local scale.
        GameObject body = ObjectPools.Spawn(factory.GetCharacterPrefab(config.BodyPrefabId), Transform);
        CharacterVisual visual = body.GetComponent<CharacterVisual>()
            ?? throw new InvalidOperationException(FormattableString.Invariant($"Body template {config.BodyPrefabId} has no character visual"));
        CharacterVisual = visual;
        Visual = visual;
        visual.SetKinematic(true);
        visual.CharacterConfig = config;
    }

    /// <summary>Destroys the body, then gives the character root back; a root is never reused.</summary>
    public override void Destroy()
    {
        base.Destroy();
        ObjectPools.Recycle(GameObject);
    }

    /// <summary>The template may set the first round level.</summary>
    internal void SetUp(int roundLevel) => _roundLevel = roundLevel;

    protected override void Awake()
    {
        _initedHealthPoints = false;
        CharacterVisual = Visual as CharacterVisual;
    }

    private int ClampRoundLevel(int level)
    {
        int max = _characterConfig?.MaxCharacterLevel ?? int.MaxValue;
        int clamped = Math.Clamp(level, 1, Math.Max(max, 1));
        if (clamped != level && !_roundLevelOutOfRangeLogged)
        {
            _roundLevelOutOfRangeLogged = true;
            Debug.LogError(FormattableString.Invariant($"Character {NumericIdentity} got round level {level} outside 1 to {max}; it shows level {clamped}"));
        }
        return clamped;
    }
}
