using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

namespace Karnholt.Benchmarks.Engine;

/// <summary>
/// Hit testing and clicks over a lobby-sized UI: three windows of buttons under "UI Root/Camera/Windows", the top
/// one a clipping panel, so a point is tested against every collider, panel and clip on the way.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class UiHitTestBenchmark
{
    private Button _target = null!;
    private Vector2 _point;
    private int _clicks;

    [Params(60, 240)]
    public int Buttons { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineHost.Reset();
        UiRoot root = UiRoot.Create();
        for (int w = 0; w < 3; w++)
        {
            var window = new GameObject("Window" + w, root.Windows);
            Panel panel = window.AddComponent<Panel>();
            panel.Depth = w;
            panel.Clipping = w == 2;
            panel.BaseClipRegion = new Vector4(0f, 0f, 1280f, 720f);
            for (int i = 0; i < Buttons / 3; i++)
            {
                var go = new GameObject("Button" + i, window.Transform);
                go.Transform.LocalPosition = new Vector3(-600f + (i % 20 * 60f), -340f + (i / 20 * 60f), 0f);
                Sprite sprite = go.AddComponent<Sprite>();
                sprite.Width = 50;
                sprite.Height = 50;
                sprite.AddBoxCollider();
                _target = go.AddComponent<Button>();
            }
        }
        _target.OnClick.Add(OnClick);
        _point = UiDriver.ScreenPointOf(_target.GameObject)!.Value;
        EngineLoop.RunFrames(10, 1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => EngineHost.Reset();

    /// <summary>One screen point resolved to the topmost collider.</summary>
    [Benchmark]
    public GameObject? HitTest() => UiSystem.HitTest(_point);

    /// <summary>The driver's checks, the hit test at the button's centre and the click list's dispatch.</summary>
    [Benchmark]
    public ClickOutcome DriverClick() => UiDriver.Click(_target);

    /// <summary>Two frames: a touch begins on the button, then ends on it and clicks it.</summary>
    [Benchmark]
    public int TouchTap()
    {
        InputDriver.SetTouch(1, _point);
        EngineLoop.RunFrame(1f / 60f);
        InputDriver.ReleaseTouch(1);
        EngineLoop.RunFrame(1f / 60f);
        return _clicks;
    }

    private void OnClick() => _clicks++;
}
