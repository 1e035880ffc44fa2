using System;
using System.Numerics;
using Newtonsoft.Json;

namespace Karnholt;

/// <summary>
/// The follow camera's settings for one kind of character, in client units: each _min is the value at rest, each
/// _delta the extra range it grows by with speed. Its vectors are the engine's, written {"x", "y"}.
/// </summary>
[Serializable]
public sealed class CharacterCameraConfig
{
    public short CharacterCameraConfigId;
    public string? Comments;
    public float Distance_min = 34f;
    public float Distance_delta = 14f;
    public float Distance_lerpFactor = 3f;
    public float Height_min = 90f;
    public float Height_delta = 10f;
    public float Height_lerpFactor = 3f;
    public float HeightDamping = 2f;

    [JsonConverter(typeof(EngineVector2JsonConverter))]
    public Vector2 FocusOffset_min;

    [JsonConverter(typeof(EngineVector2JsonConverter))]
    public Vector2 FocusOffset_delta;

    public float FocusOffset_lerpFactor = 3f;

    [JsonConverter(typeof(EngineVector2JsonConverter))]
    public Vector2 AimOffset_delta;

    public float AimOffset_maxSpeed = 20f;
    public float AimOffset_minAimTime = 1f;
    public float AimOffset_lerpFactor = 3f;
    public float RotationDamping = 2.5f;
}
