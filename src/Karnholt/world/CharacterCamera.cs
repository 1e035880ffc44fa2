using System;
using System.Numerics;
using Core;
using Engine;

namespace Karnholt;

/// <summary>
/// The map scene's camera, following the hero's character from its spawn to its removal: behind it at a height and
/// distance that grow with its speed, its position and look point kept inside two rectangles of the map and pushed
/// off the scene's obstacle circles. The character's audio listener takes the camera's while it is followed. All
/// work happens after each frame, once the characters have moved.
/// </summary>
public sealed class CharacterCamera : SceneSingleton<CharacterCamera>
{
    /// <summary>The blend towards an obstacle's push, per second.</summary>
    private const float CollisionLerpSpeed = 5f;

    /// <summary>The cap of the speed factor.</summary>
    private static readonly float _maxScaleFactor = 1f;

    private readonly EventObserver<HeroEvent> _heroEventObserver = new();
    private AudioListener? _cameraAudioListener;
    private Transform? _trackingCharacterTransform;
    private CharacterBehaviour? _trackingCharacter;
    private CharacterConfig? _trackingCharacterConfig;
    private CharacterCameraConfig _config = new();
    private CameraObstacleContainer? _obstacles;
    private bool _immediatlyTransform;
    private float _curHeight;
    private float _curDistance;
    private Vector2 _curMoveOffset;
    private Vector2 _curAimOffset;
    private float _lerpTimer;
    private Vector3 _positionPoint;
    private Vector3 _lookPoint;

    /// <summary>Where the camera may stand over the culling's own map, on the plane (y is the world z).</summary>
    public static readonly Rect DefaultPositionBoundary = new(17f, 3f, 127f, 125f);

    /// <summary>Where the camera may look over the culling's own map, on the plane (y is the world z).</summary>
    public static readonly Rect DefaultLookBoundary = new(17f, 0f, 127f, 136f);

    /// <summary>Where the camera may stand, on the plane (y is the world z).</summary>
    public Rect PositionBoundary { get; private set; } = DefaultPositionBoundary;

    /// <summary>Where the camera may look, on the plane (y is the world z).</summary>
    public Rect LookBoundary { get; private set; } = DefaultLookBoundary;

    /// <summary>The yaw the camera looks along, taken from the hero.</summary>
    public float TargetRotationAngle { get; set; }

    /// <summary>Seconds over which the camera eases back once an obstacle lets it go.</summary>
    public float LerpPeriod { get; set; } = 0.5f;

    /// <summary>The followed character, or null while idle.</summary>
    public CharacterBehaviour? TrackingCharacter => _trackingCharacter;

    /// <summary>
    /// The two rectangles for a map of <paramref name="mapSize"/>: the fixed ones fit the culling's own map, so a larger
    /// map would leave its far quarter out of reach; they grow or shrink with the map, each axis by its own ratio.
    /// </summary>
    public void FitBoundaries(Vector2 mapSize)
    {
        if (!(mapSize.X > 0f && mapSize.Y > 0f && float.IsFinite(mapSize.X) && float.IsFinite(mapSize.Y)))
        {
            Debug.LogError("CharacterCamera: no boundaries for a map of " + mapSize.X.ToString(System.Globalization.CultureInfo.InvariantCulture) + " by " + mapSize.Y.ToString(System.Globalization.CultureInfo.InvariantCulture) + "; the fixed ones stay");
            return;
        }
        Vector2 k = mapSize / VisibilityChecker.DefaultMapSize;
        PositionBoundary = Scaled(DefaultPositionBoundary, k);
        LookBoundary = Scaled(DefaultLookBoundary, k);
    }

    private static Rect Scaled(Rect r, Vector2 k) => new(r.X * k.X, r.Y * k.Y, r.Width * k.X, r.Height * k.Y);

    protected override void Awake()
    {
        _heroEventObserver.Subscribe(OnHeroEvent);
        _cameraAudioListener = GetComponent<AudioListener>();
    }

    protected override void OnDestroy()
    {
        _heroEventObserver.Unsubscribe();
        base.OnDestroy();
    }

    protected override void LateUpdate()
    {
        if (!EngineObject.IsAlive(_trackingCharacterTransform) || !EngineObject.IsAlive(_trackingCharacter))
        {
            return;
        }
        float dt = Time.DeltaTime;
        CalculateTransformValues(dt);

        float heightMax = _config.Height_min + _config.Height_delta;
        float y = MathF.Min(heightMax, Mathf.Lerp(Transform.Position.Y, _curHeight, _config.HeightDamping * dt));
        var offset = new Vector3(_curMoveOffset.X + _curAimOffset.X, 0f, _curMoveOffset.Y + _curAimOffset.Y);

        Vector3 tracked = _trackingCharacterTransform!.Position;
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, Rotations.Yaw(TargetRotationAngle));
        Vector3 basePoint = Clamp(tracked - (forward * _curDistance), PositionBoundary);
        Vector3 lookPoint = Clamp(tracked, LookBoundary);
        bool collided = PushOffObstacles(ref basePoint);

        if (_immediatlyTransform)
        {
            _immediatlyTransform = false;
            _positionPoint = basePoint;
            _lookPoint = lookPoint;
        }
        else
        {
            float blend;
            if (collided)
            {
                blend = CollisionLerpSpeed * dt;
                _lerpTimer = 0f;
            }
            else
            {
                _lerpTimer = Math.Clamp(_lerpTimer + dt, 0f, LerpPeriod);
                blend = LerpPeriod > 0f ? _lerpTimer / LerpPeriod : 1f;
            }
            _positionPoint = Blend(_positionPoint, basePoint, blend);
            _lookPoint = Blend(_lookPoint, lookPoint, blend);
        }

        Transform.Position = new Vector3(_positionPoint.X, y, _positionPoint.Z) + offset;
        Transform.LookAt(_lookPoint + offset);
    }

    /// <summary>x and y follow at once; z, the coordinate obstacles change, eases by <paramref name="blend"/> until it is 1.</summary>
    private static Vector3 Blend(Vector3 from, Vector3 to, float blend) =>
        blend < 1f ? new Vector3(to.X, to.Y, Mathf.Lerp(from.Z, to.Z, blend)) : to;

    private static Vector3 Clamp(Vector3 point, Rect area) =>
        new(Math.Clamp(point.X, area.XMin, area.XMax), point.Y, Math.Clamp(point.Z, area.YMin, area.YMax));

    /// <summary>The speed factor of one component: its square against the top speed's, capped, with its sign.</summary>
    private static float Scale(float component, float maxSpeedSquared) =>
        MathF.CopySign(MathF.Min(_maxScaleFactor, component * component / maxSpeedSquared), component);

    private void CalculateTransformValues(float dt)
    {
        Vector2 v = _trackingCharacter!.WorldVelocity;
        // The table's top speed as stored, in server units: against client-unit speeds the speed terms stay small.
        float m = _trackingCharacterConfig?.MaxSpeed ?? 0f;
        float maxSpeedSquared = m * m;
        float k = 0f;
        Vector2 s = Vector2.Zero;
        if (maxSpeedSquared > 0f && float.IsFinite(v.X) && float.IsFinite(v.Y))
        {
            k = MathF.Min(_maxScaleFactor, v.LengthSquared() / maxSpeedSquared);
            s = new Vector2(Scale(v.X, maxSpeedSquared), Scale(v.Y, maxSpeedSquared));
        }
        Vector2 focusTarget = _config.FocusOffset_min + (_config.FocusOffset_delta * s);
        float heightTarget = _config.Height_min + (k * _config.Height_delta);
        float distanceTarget = _config.Distance_min + (k * _config.Distance_delta);
        if (_immediatlyTransform)
        {
            _curHeight = heightTarget;
            _curDistance = distanceTarget;
            _curMoveOffset = focusTarget;
        }
        else
        {
            _curHeight = Mathf.Lerp(_curHeight, heightTarget, dt * _config.Height_lerpFactor);
            _curDistance = Mathf.Lerp(_curDistance, distanceTarget, dt * _config.Distance_lerpFactor);
            _curMoveOffset = Vector2.Lerp(_curMoveOffset, focusTarget, Math.Clamp(dt * _config.FocusOffset_lerpFactor, 0f, 1f));
        }
        _curAimOffset = Vector2.Zero;
    }

    /// <summary>The first circle the base point lies in pushes it to the circle's far edge in +z; only z changes.</summary>
    private bool PushOffObstacles(ref Vector3 point)
    {
        if (!EngineObject.IsAlive(_obstacles))
        {
            return false;
        }
        CameraObstacle[] obstacles = _obstacles!.CameraObstacles;
        for (int i = 0; i < obstacles.Length; i++)
        {
            CameraObstacle obstacle = obstacles[i];
            if (!EngineObject.IsAlive(obstacle))
            {
                continue;
            }
            Vector2 c = obstacle.WorldCenterPosition;
            float r = obstacle.Radius;
            Vector2 d = new Vector2(point.X, point.Z) - c;
            float distanceSquared = d.LengthSquared();
            if (distanceSquared >= r * r)
            {
                continue;
            }
            if (distanceSquared < 0.001f)
            {
                point.Z = c.Y + r;
            }
            else
            {
                float dx = point.X - c.X;
                point.Z = MathF.Abs(c.Y + MathF.Sqrt((r * r) - (dx * dx)));
            }
            return true;
        }
        return false;
    }

    private void OnHeroEvent(HeroEvent heroEvent)
    {
        switch (heroEvent.EventType)
        {
            case HeroEvent.Type.HeroCharacterSpawned:
                if (heroEvent.CharacterBehaviour != null)
                {
                    Follow(heroEvent.CharacterBehaviour);
                }
                break;
            case HeroEvent.Type.HeroCharacterRemoved:
                StopFollowing();
                break;
        }
    }

    private void Follow(CharacterBehaviour character)
    {
        _immediatlyTransform = true;
        _trackingCharacter = character;
        SetListener(_cameraAudioListener, false);
        SetListener(character.GetComponent<AudioListener>(), true);
        CharacterModel model = character.CharacterModel;
        _trackingCharacterTransform = model.Transform;
        _trackingCharacterConfig = model.CharacterConfig;
        CharacterCameraConfig? config = _trackingCharacterConfig == null ? null : CharacterCameraConfigStorage.Instance.GetConfig(_trackingCharacterConfig.CameraConfigId);
        if (config == null)
        {
            Debug.LogError("CharacterCamera: no camera config " + (_trackingCharacterConfig?.CameraConfigId.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "(no character config)") + "; the defaults are used");
        }
        _config = config ?? new CharacterCameraConfig();
        TargetRotationAngle = Hero.CameraRotationAngle;
        // Scenes without obstacles have no container: looked for once, quietly.
        _obstacles = CameraObstacleContainer.FindInstance();
    }

    private void StopFollowing()
    {
        if (EngineObject.IsAlive(_trackingCharacter))
        {
            SetListener(_trackingCharacter!.GetComponent<AudioListener>(), false);
        }
        SetListener(_cameraAudioListener, true);
        _trackingCharacterTransform = null;
        _trackingCharacter = null;
    }

    private static void SetListener(AudioListener? listener, bool enabled)
    {
        if (EngineObject.IsAlive(listener))
        {
            listener!.Enabled = enabled;
        }
    }
}
