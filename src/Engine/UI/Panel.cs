using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Groups the widgets below it: its alpha multiplies down the tree, its depth orders whole panels (higher on
/// top), and when clipping it shows (and lets touches reach) only what lies inside its clip region, a rectangle
/// in its local space moved by the clip offset.
/// </summary>
public sealed class Panel : Behaviour
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    public int Depth { get; set; }

    public bool Clipping { get; set; }

    /// <summary>Centre x, centre y, width and height of the clip region in local UI units.</summary>
    public Vector4 BaseClipRegion { get; set; }

    public Vector2 ClipOffset { get; set; }

    /// <summary>The clip region as it is now: the base region moved by the offset.</summary>
    public Vector4 FinalClipRegion => new(BaseClipRegion.X + ClipOffset.X, BaseClipRegion.Y + ClipOffset.Y, BaseClipRegion.Z, BaseClipRegion.W);

    /// <summary>The nearest panel above this one.</summary>
    public Panel? ParentPanel => Transform.Parent == null ? null : Of(Transform.Parent);

    /// <summary>This alpha times every panel's alpha above, for active panels.</summary>
    public float FinalAlpha
    {
        get
        {
            float alpha = 1f;
            for (Transform? t = Transform; t != null; t = t.Parent)
            {
                Panel? p = t.GameObject.GetComponent<Panel>();
                if (p != null && p.Enabled)
                {
                    alpha *= p._alpha;
                }
            }
            return alpha;
        }
    }

    /// <summary>True when the world point shows through this panel's clipping (always, when it does not clip).</summary>
    public bool ContainsWorldPoint(Vector3 world)
    {
        if (!Clipping)
        {
            return true;
        }
        Vector3 local = Transform.InverseTransformPoint(world);
        Vector4 r = FinalClipRegion;
        return local.X >= r.X - (r.Z * 0.5f) && local.X <= r.X + (r.Z * 0.5f) && local.Y >= r.Y - (r.W * 0.5f) && local.Y <= r.Y + (r.W * 0.5f);
    }

    /// <summary>The nearest enabled panel at or above a transform.</summary>
    internal static Panel? Of(Transform from)
    {
        for (Transform? t = from; t != null; t = t.Parent)
        {
            Panel? p = t.GameObject.GetComponent<Panel>();
            if (p != null && p.Enabled)
            {
                return p;
            }
        }
        return null;
    }
}
