using System;
using System.Collections.Generic;
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Scrolls the content of the clipping panel on its object. The view moves over the content by moving the panel
/// one way and its clip offset the other, so the clip window stays where it is on screen while the content slides
/// under it. A drag amount of 0 shows the content's top-left edge, 1 its bottom-right edge; content smaller than
/// the view stays at 0.
/// </summary>
public sealed class ScrollView : Behaviour
{
    private readonly List<Widget> _widgets = new();

    public ScrollMovement Movement { get; set; } = ScrollMovement.Vertical;

    /// <summary>The drag amount set last.</summary>
    public Vector2 DragAmount { get; private set; }

    /// <summary>Back to the start: the top-left of the content in view.</summary>
    public void ResetPosition() => SetDragAmount(0f, 0f, false);

    /// <summary>Moves the view over the content; scroll bars are not simulated, so the last argument is only accepted.</summary>
    public void SetDragAmount(float x, float y, bool updateScrollbars)
    {
        Panel? panel = GetComponent<Panel>();
        if (panel == null)
        {
            EngineLog.Error("Scroll view " + Name + " has no panel");
            return;
        }
        x = Mathf.Clamp01(x);
        y = Mathf.Clamp01(y);
        DragAmount = new Vector2(x, y);
        if (!ContentBounds(panel, out Vector2 min, out Vector2 max))
        {
            return;
        }
        Vector4 view = panel.FinalClipRegion;
        float halfWidth = view.Z * 0.5f, halfHeight = view.W * 0.5f;
        float targetX = max.X - min.X > view.Z ? Mathf.Lerp(min.X + halfWidth, max.X - halfWidth, x) : min.X + halfWidth;
        float targetY = max.Y - min.Y > view.W ? Mathf.Lerp(max.Y - halfHeight, min.Y + halfHeight, y) : max.Y - halfHeight;
        var delta = new Vector2(
            Movement == ScrollMovement.Vertical ? 0f : targetX - view.X,
            Movement == ScrollMovement.Horizontal ? 0f : targetY - view.Y);
        panel.ClipOffset += delta;
        Vector3 scale = Transform.LocalScale;
        Transform.LocalPosition -= new Vector3(delta.X * scale.X, delta.Y * scale.Y, 0f);
    }

    /// <summary>The box of the active widgets below the panel, in the panel's local space.</summary>
    private bool ContentBounds(Panel panel, out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.PositiveInfinity);
        max = new Vector2(float.NegativeInfinity);
        _widgets.Clear();
        GetComponentsInChildren(_widgets);
        Span<Vector3> corners = stackalloc Vector3[4];
        bool any = false;
        foreach (Widget w in _widgets)
        {
            if (w.GameObject == GameObject || !w.IsActiveAndEnabled)
            {
                continue;
            }
            w.GetWorldCorners(corners);
            foreach (Vector3 corner in corners)
            {
                Vector3 local = panel.Transform.InverseTransformPoint(corner);
                min = Vector2.Min(min, new Vector2(local.X, local.Y));
                max = Vector2.Max(max, new Vector2(local.X, local.Y));
            }
            any = true;
        }
        _widgets.Clear();
        return any;
    }
}
