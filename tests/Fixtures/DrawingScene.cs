/*
 * Builds the scene directly in the engine's global state: first the camera and the world objects,
 * then the widgets under the UI root's window transform. Two images are painted in code and
 * registered in the sprite atlas, and the sprites refer to them by name. The returned dictionary
 * holds those same textures under the same names, so a caller can match what is drawn to its
 * image. No frame is run here.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Karnholt.Fixtures;

/// <summary>
/// A frame that uses every drawing operation: a world of map, characters, a pickup and a weapon with names and health
/// bars under a UI of art, sliced art, a placeholder, outlined text and a clipping panel. Its images by name.
/// </summary>
public static class DrawingScene
{
    public static Dictionary<string, Texture2D> Build()
    {
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0f, 10f, 0f);
        // Turned a quarter about the x axis from ten units up, so the view faces the x/z plane on
        // which the shapes lie.
        camera.Transform.Rotation = Rotations.Euler(90f, 0f, 0f);
        Camera view = camera.AddComponent<Camera>();
        view.Orthographic = true;
        view.OrthographicSize = 10f;
        new GameObject("Map").AddComponent<MapBounds>().Size = new Vector2(12f, 8f);
        foreach ((PlaneShapeKind kind, float x) in new[] { (PlaneShapeKind.Character, -4f), (PlaneShapeKind.Pickup, 0f), (PlaneShapeKind.Weapon, 4f) })
        {
            var go = new GameObject(kind.ToString());
            go.Transform.Position = new Vector3(x, 0f, 1f);
            PlaneShape shape = go.AddComponent<PlaneShape>();
            shape.Kind = kind;
            shape.Color = new Color(0.8f, 0.3f, 0.2f);
            shape.Size = new Vector2(2f, 2f);
            shape.Label = "Fighter " + x;
            shape.Health = 0.6f;
        }

        Transform windows = UiRoot.Create().Windows!;
        var images = new Dictionary<string, Texture2D>(StringComparer.Ordinal)
        {
            ["gem"] = Texture2D.Paint("gem", 32, 32, c => c.Circle(16f, 16f, 14f, new Color(0.9f, 0.8f, 0.2f), new Color(0.5f, 0.2f, 0.1f))),
            ["frame"] = Texture2D.Paint("frame", 64, 64, c => c.RoundRect(2f, 2f, 60f, 60f, 12f, new Color(0.6f, 0.4f, 0.2f), new Color(0.3f, 0.2f, 0.1f))),
        };
        SpriteAtlas.Add("gem", images["gem"]);
        // The 20-pixel border holds the rounded corners, which end at 2 + 12 = 14, and leaves a
        // 24-pixel middle of the 64 to stretch.
        SpriteAtlas.Add("frame", images["frame"], SpriteBorder.All(20));
        WidgetFactory.Sprite(windows, "gem", "gem", 80, 80, new Vector2(-300f, 150f), 1);
        WidgetFactory.Sprite(windows, "frame", "frame", 300, 120, new Vector2(0f, 150f), 1);
        // This name is never added to the atlas, which is what brings up the placeholder.
        WidgetFactory.Sprite(windows, "no art yet", "no art yet", 160, 90, new Vector2(300f, 150f), 1).Color = new Color(0.7f, 0.9f, 1f);
        Label label = WidgetFactory.Label(windows, "Title", 400, 60, new Vector2(0f, -100f), Color.White, "Forge and fight\ntwo lines", depth: 3);
        label.Effect = LabelEffect.Outline;
        label.EffectDistance = new Vector2(2f, 2f);
        label.EffectColor = Color.Black;
        var clipped = new GameObject("Clipped", windows);
        Panel panel = clipped.AddComponent<Panel>();
        panel.Depth = 2;
        panel.Clipping = true;
        panel.BaseClipRegion = new Vector4(0f, -250f, 200f, 60f);
        // At 400 by 200 the sprite is larger than the 200 by 60 clip region around the same
        // centre, so the panel has to cut it on all four sides.
        WidgetFactory.Sprite(clipped.Transform, "frame", "frame", 400, 200, new Vector2(0f, -250f), 4);
        return images;
    }
}
