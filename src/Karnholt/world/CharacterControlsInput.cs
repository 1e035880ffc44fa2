using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.Numerics;
using Core;
using Engine;
using Karnholt.Server;
using Attack = Karnholt.InputNetworkCode.RequestParam.Attack;
using Flags = Karnholt.InputNetworkCode.RequestParam.Flags;

namespace Karnholt;

/// <summary>
/// Tells the server what the player wants while the hero's character is in the battle: the touch controls on
/// phones, the keyboard's axes and digit keys elsewhere. A message goes out when the attack changes, an ability or
/// an emote is triggered, or the movement changed by more than <see cref="MoveThreshold"/> at least
/// <see cref="_sendMinPeriod"/> after the last one. Nothing else is sent and no answer is awaited. The 26th manager.
/// </summary>
public sealed class CharacterControlsInput : BaseManager<CharacterControlsInput>
{
    /// <summary>The engine's axes the keyboard path reads; the game's input settings define them.</summary>
    public const string HorizontalAxis = "Horizontal";

    public const string VerticalAxis = "Vertical";

    public const string AttackAxis = "Attack";

    public const string DirectionAttackAxis = "DirectionAttack";

    /// <summary>A change of either move axis beyond this counts as a new movement.</summary>
    public const float MoveThreshold = 0.005f;

    private const float DirectionAttackThreshold = 0.1f;
    private const int _abilitiesAmount = InputNetworkCode.AbilitiesAmount;
    private const float _sendMinPeriod = 0.05f;

    private static readonly KeyCode[] AbilityKeys = [KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3];

    private readonly EventObserver<HeroEvent> _heroEventObserver = new();
    private readonly bool[] _activateAbility = new bool[_abilitiesAmount];
    private CharacterModel? _heroCharacter;
    private Vector2 _moveData;
    private Vector2 _prevSent_MoveData;
    private byte _attackData;
    private byte _prevSent_AttackData;
    private byte _activeSmileData;
    private float _sendTimer;

    public CharacterControlsInput()
    {
        _heroEventObserver.Subscribe(OnHeroEvent);
        _ = new TimingUpdate(OnUpdate);
    }

    /// <summary>The emote 1 to 5 the emote selector asks for, 0 for none; taken by the next sampling frame.</summary>
    public int CurrentSmilePressed { get; set; }

    public Vector2 MoveData => _moveData;

    public byte AttackData => _attackData;

    public float CameraRotationAngle => Hero.CameraRotationAngle;

    /// <summary>Marks ability 0, 1 or 2 for the next message; any other index is ignored.</summary>
    public void ActivateAbility(int index)
    {
        if ((uint)index < _abilitiesAmount)
        {
            _activateAbility[index] = true;
        }
    }

    public void HandleSmilesInput()
    {
        _activeSmileData = unchecked((byte)CurrentSmilePressed);
        CurrentSmilePressed = 0;
    }

    /// <summary>The 11 bytes of one input, little-endian; an emote number outside 1 to 5 sets no emote bit.</summary>
    public static void WriteInput(Span<byte> into, Vector2 move, byte attack, ReadOnlySpan<bool> abilities, byte smile)
    {
        BinaryPrimitives.WriteSingleLittleEndian(into[InputNetworkCode.MoveXOffset..], move.X);
        BinaryPrimitives.WriteSingleLittleEndian(into[InputNetworkCode.MoveYOffset..], move.Y);
        BinaryPrimitives.WriteInt16LittleEndian(into[InputNetworkCode.AttackOffset..], attack);
        int flags = 0;
        for (int i = 0; i < abilities.Length && i < _abilitiesAmount; i++)
        {
            if (abilities[i])
            {
                flags |= Flags.ActivateAbility0 << i;
            }
        }
        if (smile is >= 1 and <= InputNetworkCode.SmilesAmount)
        {
            flags |= Flags.ShowSmile1 << (smile - 1);
        }
        into[InputNetworkCode.FlagsOffset] = (byte)flags;
    }

    /// <summary>Sends what is wanted now; never outside the battle or without the hero's character.</summary>
    public void SendInput()
    {
        if (!IsActive())
        {
            return;
        }
        byte[] input = new byte[InputNetworkCode.InputLength];
        WriteInput(input, _moveData, _attackData, _activateAbility, _activeSmileData);
        var data = new Dictionary<byte, object?> { [InputNetworkCode.RequestParam.Input] = input };
        NetworkObjectFactory.Instance?.SendRequest(new RequestData(RequestOperationCode.FightInput, data, false, true, NetworkConfig.ChannelId.Room_Main_ClientToServer));

        _sendTimer = 0f;
        _prevSent_MoveData = _moveData;
        _prevSent_AttackData = _attackData;
        _attackData = Attack.Idle;
        _activeSmileData = 0;
        Array.Clear(_activateAbility);
    }

    /// <summary>Each axis finite and within -1 to 1: what the server is told is always a movement it can take.</summary>
    private static Vector2 InRange(float x, float y) => new(InRange(x), InRange(y));

    private static float InRange(float v) => float.IsFinite(v) ? Mathf.Clamp(v, -1f, 1f) : 0f;

    private bool IsActive() =>
        SceneStateMachine.Instance.CurrentState == SceneStateMachine.State.BattleScene && EngineObject.IsAlive(_heroCharacter);

    private void OnHeroEvent(HeroEvent heroEvent)
    {
        switch (heroEvent.EventType)
        {
            case HeroEvent.Type.HeroCharacterSpawned:
                _heroCharacter = heroEvent.CharacterBehaviour?.CharacterModel;
                break;
            case HeroEvent.Type.HeroCharacterRemoved:
                _heroCharacter = null;
                break;
        }
    }

    private void OnUpdate()
    {
        if (!IsActive())
        {
            return;
        }
        _sendTimer += Time.DeltaTime;
        if (NativeManager.PLATFORM_ANDROID || NativeManager.PLATFORM_IOS)
        {
            SampleTouchControls();
        }
        else
        {
            SampleKeyboard();
        }
        if (_attackData != _prevSent_AttackData
            || _activateAbility[0] || _activateAbility[1] || _activateAbility[2]
            || _activeSmileData != 0
            || (_sendTimer > _sendMinPeriod && MoveChanged()))
        {
            SendInput();
        }
    }

    private bool MoveChanged() =>
        MathF.Abs(_moveData.X - _prevSent_MoveData.X) > MoveThreshold || MathF.Abs(_moveData.Y - _prevSent_MoveData.Y) > MoveThreshold;

    private void SampleTouchControls()
    {
        MobileControlsManager? controls = MobileControlsManager.Instance;
        Vector2 move = controls?.MoveVector ?? Vector2.Zero;
        _moveData = InRange(move.X, move.Y);
        _attackData = controls == null ? Attack.Idle : controls.AtackingLeft ? Attack.Left : controls.AtackingRight ? Attack.Right : Attack.Idle;
        HandleSmilesInput();
    }

    private void SampleKeyboard()
    {
        _moveData = InRange(Input.GetAxis(HorizontalAxis), Input.GetAxis(VerticalAxis));
        _attackData = Input.GetAxis(AttackAxis) > 0f ? Attack.Right : Attack.Idle;
        float direction = Input.GetAxis(DirectionAttackAxis);
        if (direction > DirectionAttackThreshold)
        {
            _attackData = Attack.Right;
        }
        else if (direction < -DirectionAttackThreshold)
        {
            _attackData = Attack.Left;
        }
        // A touch on an interface element is meant for it, not for the hero.
        if (TouchableUI.TouchedLeft || TouchableUI.TouchedRight)
        {
            _attackData = Attack.Idle;
            _moveData = Vector2.Zero;
        }
        for (int i = 0; i < AbilityKeys.Length; i++)
        {
            if (Input.GetKeyDown(AbilityKeys[i]))
            {
                ActivateAbility(i);
            }
        }
        HandleSmilesInput();
    }
}
