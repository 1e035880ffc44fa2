using System;
using System.Numerics;
using Engine;

namespace Karnholt.Fixtures;

/// <summary>
/// The culling of a map scene shared by the culling benchmark and its allocation test: the first arena built from
/// its layout, its camera at the follow camera's rest over a point that circles the middle fast enough to bring a
/// sector into view or out of it every few frames.
/// </summary>
public sealed class CullingWork
{
    public const float Frame = 1f / 60f;

    private const float Orbit = 55f;

    /// <summary>Radians a second: about 66 units a second, a sector every quarter of a second.</summary>
    private const float TurnRate = 1.2f;

    private readonly Camera _camera;
    private readonly Vector2 _middle;
    private readonly Vector3 _rest;
    private float _angle;

    /// <summary>Builds the arena on an engine just reset.</summary>
    public CullingWork()
    {
        Screen.SetResolution(1280, 720);
        Scenes.Register("CullingWork", static () => ArenaScene.Build(GameScenes.Arena01, new GameObject("Main Camera")));
        Scenes.LoadImmediate("CullingWork");
        _camera = Camera.Main ?? throw new InvalidOperationException("the arena has no camera");
        Checker = EngineObject.FindFirst<VisibilityChecker>() ?? throw new InvalidOperationException("the arena has no culling");
        _middle = Checker.MapSize * 0.5f;
        var rest = new CharacterCameraConfig();
        _rest = new Vector3(0f, rest.Height_min, -rest.Distance_min);
    }

    public VisibilityChecker Checker { get; }

    /// <summary>Sectors shown or hidden so far, both ways.</summary>
    public int Changes { get; private set; }

    public void Step()
    {
        _angle += TurnRate * Frame;
        var focus = new Vector3(_middle.X + (Orbit * MathF.Cos(_angle)), 0f, _middle.Y + (Orbit * MathF.Sin(_angle)));
        _camera.Transform.Position = focus + _rest;
        _camera.Transform.LookAt(focus);
        GameObject first = Checker.SectorRoots[0]!;
        bool shown = first.ActiveSelf;
        EngineLoop.RunFrame(Frame);
        if (first.ActiveSelf != shown)
        {
            Changes++;
        }
    }
}
