using System;
using System.Numerics;
using Engine;
using StatusFlags = Karnholt.FightUpdateNetworkCode.EventParam.SectorParam.CharacterParam.StatusFlags;

namespace Karnholt;

/// <summary>
/// A replicated character, on the character root. The fight updates give it one snapshot and one status word each;
/// it follows the snapshots, mirrors the game values into its model and the attack into the body, and 0.1 s after
/// its death stops following the server for good and hands the body to the ragdoll. Nothing makes it alive again.
/// </summary>
public class CharacterBehaviour : DynamicBehaviour<CharacterBehaviour.ServerState>
{
    /// <summary>How long a dead character still follows the server before it falls.</summary>
    private const float DieDelay = 0.1f;

    // A fresh death pushes the body along the record's vector, lifted by its sideways part; the weapon gets a share.
    private const float DeathLift = 2.5f;
    private const float DeathPush = 30f;
    private const float WeaponDeathPushShare = 0.12f;
    private const int FirstSmileBit = 25;

    private static readonly Action<ServerState> ResetCharacterState = static state =>
    {
        ResetBaseState(state);
        state.Rating = 0;
        state.HealthPoints = 0;
        state.StaminaPoints = 0;
        state.WeaponRotation = 0f;
    };

    /// <summary>The kick the body takes when it falls, as a velocity change; set with the death flag.</summary>
    public Vector3 DieMotionVectorBody;

    /// <summary>The kick the dropped weapon takes one physics step later.</summary>
    public Vector3 DieMotionVectorWeapon;

    private bool _isAlive = true;
    private float _dieDelayTimer;
    private bool _atackingLeft;
    private bool _atackingState;
    private CharacterModel? _characterModel;
    private WeaponBehaviour? _weaponBehaviour;

    /// <summary>A character's snapshot: the plane state and the game values of one fight update.</summary>
    public new sealed class ServerState : IDynamicBehaviour.ServerState
    {
        public int Rating;

        /// <summary>As received; the previous snapshot's value when the record carries none.</summary>
        public int HealthPoints;

        public int StaminaPoints;

        /// <summary>Degrees; kept and passed on, nothing is drawn from it.</summary>
        public float WeaponRotation;
    }

    public CharacterModel CharacterModel
    {
        get => Required(_characterModel);
        set
        {
            _characterModel = value;
            Model = value;
        }
    }

    /// <summary>The weapon's network side, on this same root.</summary>
    public WeaponBehaviour WeaponBehaviour
    {
        get => _weaponBehaviour ?? throw new InvalidOperationException("Character " + Name + " has no weapon behaviour");
        set => _weaponBehaviour = value;
    }

    /// <summary>The character id is the hero's active fight character id.</summary>
    public bool IsHeroOwner { get; set; }

    public CharacterConfig? CharacterConfig
    {
        get => CharacterModel.CharacterConfig;
        set => CharacterModel.CharacterConfig = value;
    }

    public short CharacterId
    {
        set
        {
            CharacterModel.NumericIdentity = value;
            IsHeroOwner = Hero.Instance.IsActiveFightCharacterId(value);
        }
    }

    public new bool IsAlive
    {
        get => _isAlive;
        set
        {
            if (value == _isAlive)
            {
                return;
            }
            _isAlive = value;
            CharacterModel.IsDead = !value;
            _dieDelayTimer = DieDelay;
        }
    }

    /// <summary>Which side the next attack swings to; set before <see cref="IsAtackingState"/> within an update.</summary>
    public bool IsAtackingLeft
    {
        get => _atackingLeft;
        set
        {
            _atackingLeft = value;
            if (CharacterModel.CharacterVisual is CharacterVisual visual)
            {
                visual.IsAttackingLeft = value;
            }
        }
    }

    /// <summary>The body plays the attack while this holds; setting what it already plays changes nothing.</summary>
    public bool IsAtackingState
    {
        get => _atackingState;
        set
        {
            _atackingState = value;
            if (CharacterModel.CharacterVisual is CharacterVisual visual)
            {
                visual.IsAttackingState = value;
            }
        }
    }

    public void CreateGameObject() => CharacterModel.CreateGameObject();

    /// <summary>
    /// Applies one update's status word, bit by bit in the fight update's order. <paramref name="deadMoveVector"/> is
    /// the record's (x, z) push, read with a fresh death. False when the word removed the character: nothing more of
    /// its record may touch it then.
    /// </summary>
    public bool ApplyStatus(int status, Vector2 deadMoveVector)
    {
        CharacterModel model = CharacterModel;
        if ((status & StatusFlags.JustDied) != 0)
        {
            var push = new Vector3(deadMoveVector.X, DeathLift * MathF.Abs(deadMoveVector.X), deadMoveVector.Y);
            DieMotionVectorBody = push * DeathPush;
            DieMotionVectorWeapon = DieMotionVectorBody * WeaponDeathPushShare;
            IsAlive = false;
        }
        if ((status & StatusFlags.IsDead) != 0)
        {
            IsAlive = false;
        }
        if ((status & StatusFlags.IsWeaponAttacking) != 0)
        {
            WeaponBehaviour.Attack();
        }
        model.IsDecreasedHealthByTimer = (status & StatusFlags.IsDecreasedHealthByTimer) != 0;
        if ((status & StatusFlags.NeedRemoveBody) != 0 && !_isAlive)
        {
            GameObjectFactory.Instance?.DestroyCharacter(model.NumericIdentity);
            return false;
        }
        model.IsDeploying = (status & StatusFlags.IsDeploying) != 0;
        model.ActiveSmile = SmileOf(status);
        IsAtackingLeft = (status & StatusFlags.IsAttakingToLeft) != 0;
        IsAtackingState = (status & StatusFlags.IsWeaponActivated) != 0;
        return true;
    }

    /// <summary>Copies the current snapshot's game values into the model.</summary>
    public void UpdateServerState()
    {
        ServerState state = CurrentServerState;
        CharacterModel model = CharacterModel;
        model.Rating = state.Rating;
        model.HealthPoints = state.HealthPoints;
        model.StaminaPoints = state.StaminaPoints;
        WeaponBehaviour.UpdateServerState(state);
    }

    /// <summary>
    /// Stops the interpolation for good and lets the body fall; acts once. The motion measured while the server drove
    /// the body ends with it, so a fallen body neither walks on its animator nor steps on its voice.
    /// </summary>
    public void ProcessCharacterDead()
    {
        if (!handleObjectUpdates)
        {
            return;
        }
        handleObjectUpdates = false;
        LocalVelocity = Vector2.Zero;
        LocalAcceleration = Vector2.Zero;
        CharacterModel.CharacterVisual?.ProcessDie(DieMotionVectorBody, DieMotionVectorWeapon);
    }

    public void OnReceiveDamageFromHero(int damage) => CharacterModel.OnReceiveDamageFromHero(damage);

    /// <summary>The emote of the lowest smile bit set, or none.</summary>
    private static CharacterModel.Smile SmileOf(int status)
    {
        int smiles = (status >> FirstSmileBit) & 0x1F;
        return smiles == 0 ? CharacterModel.Smile.Hidden : (CharacterModel.Smile)(BitOperations.TrailingZeroCount(smiles) + 1);
    }

    protected override void Awake()
    {
        base.Awake();
        CharacterModel? model = GetComponent<CharacterModel>();
        if (model != null)
        {
            CharacterModel = model;
        }
        _weaponBehaviour = GetComponent<WeaponBehaviour>();
        ResetServerState = ResetCharacterState;
    }

    protected override void Update()
    {
        base.Update();
        CharacterModel model = CharacterModel;
        model.LocalAcceleration = LocalAcceleration;
        model.LocalVelocity = LocalVelocity;
        if (_isAlive)
        {
            return;
        }
        _dieDelayTimer -= Time.DeltaTime;
        if (_dieDelayTimer < 0f)
        {
            ProcessCharacterDead();
        }
    }
}
