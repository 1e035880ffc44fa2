using System.Numerics;

namespace Engine.UI;

/// <summary>Widgets on new child objects at a local position: the one way templates and tests make them.</summary>
public static class WidgetFactory
{
    public static Sprite Sprite(Transform parent, string name, string spriteName, int width, int height, Vector2 at, int depth = 0)
    {
        Sprite sprite = Add<Sprite>(parent, name, at);
        sprite.SpriteName = spriteName;
        sprite.Width = width;
        sprite.Height = height;
        sprite.Depth = depth;
        return sprite;
    }

    public static Label Label(Transform parent, string name, int width, int height, Vector2 at, Color color, string text = "", int depth = 0)
    {
        Label label = Add<Label>(parent, name, at);
        label.Width = width;
        label.Height = height;
        label.Color = color;
        label.Text = text;
        label.Depth = depth;
        return label;
    }

    /// <summary>A button on its own sprite, with a collider the size of the sprite.</summary>
    public static Button Button(Transform parent, string name, string spriteName, int width, int height, Vector2 at, int depth = 0)
    {
        Sprite sprite = Sprite(parent, name, spriteName, width, height, at, depth);
        sprite.AddBoxCollider();
        Button button = sprite.GameObject.AddComponent<Button>();
        button.NormalSprite = spriteName;
        return button;
    }

    private static T Add<T>(Transform parent, string name, Vector2 at) where T : Widget, new()
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = new Vector3(at, 0f);
        return go.AddComponent<T>();
    }
}
