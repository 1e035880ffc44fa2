/*
 * Builds the scene that the inherited benchmarks draw and encode. The base class's Setup resets
 * the engine and sets the resolution, then calls Build, and renders once before anything is
 * measured. Build lays out the windows through Add, checks the widget total, adds BuildWorld's
 * objects when World is true, and ends by running frames. Sizes, positions and colours are
 * constants or come from loop indices, so each run builds the same scene.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Karnholt.Benchmarks.Engine;

/// <summary>
/// A 1280 × 720 frame of 200 widgets in the client's art: four windows of a sliced background, a title and 24
/// sliced buttons (sprite and outlined label), one window faded, one clipping, some sprites partly filled; optionally
/// over a battle-like world (main camera tilted over map bounds, a floor renderer and 12 fighters with team rings,
/// names and health bars).
/// </summary>
public class CaptureBenchmark : FrameCaptureBenchmark
{
    [Params(false, true)]
    public bool World { get; set; }

    protected override void Build()
    {
        GameContent.Register(); // the client's art among its content
        UiRoot root = UiRoot.Create();
        int widgets = 0;
        for (int w = 0; w < 4; w++)
        {
            var window = new GameObject("Window" + w, root.Windows);
            // Places the windows in a two by two grid: w = 0 goes to (-320, 180), w = 1 to (320,
            // 180), w = 2 and 3 to the same columns at y = -180.
            window.Transform.LocalPosition = new Vector3(w % 2 == 0 ? -320f : 320f, w < 2 ? 180f : -180f, 0f);
            Panel panel = window.AddComponent<Panel>();
            panel.Depth = w;
            panel.Alpha = w == 1 ? 0.8f : 1f;
            panel.Clipping = w == 3;
            panel.BaseClipRegion = new Vector4(0f, 0f, 600f, 300f);
            widgets += Add(window.Transform, Vector2.Zero, 620, 340, "mbg-android", null, 0);
            widgets += Add(window.Transform, new Vector2(0f, 150f), 400, 30, null, "Окно " + w + ": Settings", 5);
            for (int i = 0; i < 24; i++)
            {
                // Six rows of four: i / 4 is integer division, so i = 0 sits at (-225, 110), i = 5
                // at (-75, 60) and i = 23 at (225, -140).
                var at = new Vector2(-225f + (i % 4 * 150f), 110f - (i / 4 * 50f));
                var button = new GameObject("Button" + i, window.Transform);
                button.Transform.LocalPosition = new Vector3(at, 0f);
                Sprite sprite = button.AddComponent<Sprite>();
                sprite.SpriteName = i % 3 == 0 ? "btn_basic_green" : "btn_basic_brown";
                sprite.Width = 140;
                sprite.Height = 40;
                sprite.Depth = 1;
                sprite.FillAmount = i % 5 == 0 ? 0.7f : 1f;
                widgets++;
                widgets += Add(button.Transform, Vector2.Zero, 120, 24, null, "Button " + i, 2);
            }
        }
        // Each window counts a background, a title and 24 buttons of two widgets, 50 in all, so
        // four make 200. Changing the layout without this number stops the setup here, before
        // results for a different load can be compared.
        if (widgets != 200)
        {
            throw new System.InvalidOperationException(widgets + " widgets");
        }
        if (World)
        {
            BuildWorld();
        }
        // Runs last, so that the frames cover the widgets and, when built, the world; the base
        // class renders right after Build returns.
        EngineLoop.RunFrames(2, 1f / 60f);
    }

    /// <summary>
    /// A non-null sprite name decides the widget kind and text is then ignored; with a null sprite,
    /// text must be given. The returned 1 lets callers sum the widgets they add.
    /// </summary>
    private static int Add(Transform parent, Vector2 at, int width, int height, string? sprite, string? text, int depth)
    {
        var go = new GameObject(sprite ?? "Label", parent);
        go.Transform.LocalPosition = new Vector3(at, 0f);
        Widget widget = sprite != null ? go.AddComponent<Sprite>() : go.AddComponent<Label>();
        if (widget is Sprite s)
        {
            s.SpriteName = sprite!;
        }
        else
        {
            var label = (Label)widget;
            label.Text = text!;
            label.Effect = LabelEffect.Outline;
        }
        widget.Width = width;
        widget.Height = height;
        widget.Depth = depth;
        return 1;
    }

    private static void BuildWorld()
    {
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0f, 14f, -10f);
        camera.Transform.Rotation = Rotations.Euler(55f, 15f, 0f);
        camera.AddComponent<Camera>().FieldOfView = 45f;
        var map = new GameObject("Map");
        map.AddComponent<MapBounds>().Size = new Vector2(30f, 20f);
        var floor = new GameObject("Floor");
        floor.Transform.LocalScale = new Vector3(12f, 0.2f, 8f);
        floor.AddComponent<MeshRenderer>().SharedMaterial = new Material("floor") { Color = new Color(0.4f, 0.4f, 0.35f) };
        for (int i = 0; i < 12; i++)
        {
            var hero = new GameObject("Hero" + i);
            // Two rows of six, x from -10 to 10 in steps of 4; i < 6 picks both the row at z = -3
            // and the first team colour.
            hero.Transform.Position = new Vector3(-10f + (i % 6 * 4f), 0f, i < 6 ? -3f : 3f);
            hero.Transform.Rotation = Rotations.Euler(0f, i * 30f, 0f);
            PlaneShape shape = hero.AddComponent<PlaneShape>();
            shape.Kind = PlaneShapeKind.Character;
            shape.Size = new Vector2(1.2f, 1.2f);
            shape.Color = new Color(0.9f, 0.2f + (i * 0.05f), 0.2f);
            shape.TeamColor = i < 6 ? new Color(0.9f, 0.25f, 0.2f) : new Color(0.25f, 0.5f, 0.95f);
            shape.Label = "Hero " + i;
            shape.Health = 0.8f;
        }
    }
}
