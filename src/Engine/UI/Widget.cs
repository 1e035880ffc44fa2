using System;
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A rectangle of the UI: size in UI units, a pivot at the transform's position, a depth within its panel
/// (higher draws on top), and a colour whose alpha multiplies with the panels' above it. A plain widget draws
/// nothing and serves as a container or, with a collider, as an input blocker.
/// </summary>
public class Widget : Behaviour
{
    private int _width = 100;
    private int _height = 100;
    private Pivot _pivot = Pivot.Center;
    private Color _color = Color.White;
    private bool _fitsCollider;

    public int Width
    {
        get => _width;
        set
        {
            _width = Math.Max(0, value);
            FitCollider();
        }
    }

    public int Height
    {
        get => _height;
        set
        {
            _height = Math.Max(0, value);
            FitCollider();
        }
    }

    public Pivot Pivot
    {
        get => _pivot;
        set
        {
            _pivot = value;
            FitCollider();
        }
    }

    public int Depth { get; set; }

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    public float Alpha
    {
        get => _color.A;
        set => _color = _color.WithAlpha(Mathf.Clamp01(value));
    }

    /// <summary>The pivot as a fraction of the size: (0, 0) bottom-left, (1, 1) top-right.</summary>
    public Vector2 PivotOffset => PivotFraction(_pivot);

    /// <summary>The rectangle's bottom-left corner in local UI units.</summary>
    public Vector2 LocalMin => new(-PivotOffset.X * _width, -PivotOffset.Y * _height);

    /// <summary>The rectangle's centre in local UI units.</summary>
    public Vector2 LocalCenter => LocalMin + new Vector2(_width * 0.5f, _height * 0.5f);

    /// <summary>The nearest panel at or above this widget.</summary>
    public Panel? Panel => Panel.Of(Transform);

    /// <summary>The colour's alpha times every panel's alpha above.</summary>
    public float FinalAlpha => _color.A * (Panel?.FinalAlpha ?? 1f);

    /// <summary>Active, enabled, and not faded out.</summary>
    public bool IsVisible => IsActiveAndEnabled && FinalAlpha > UiSystem.VisibleAlpha;

    /// <summary>The corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners are needed", nameof(corners));
        }
        Vector2 min = LocalMin;
        Transform t = Transform;
        corners[0] = t.TransformPoint(new Vector3(min.X, min.Y, 0f));
        corners[1] = t.TransformPoint(new Vector3(min.X, min.Y + _height, 0f));
        corners[2] = t.TransformPoint(new Vector3(min.X + _width, min.Y + _height, 0f));
        corners[3] = t.TransformPoint(new Vector3(min.X + _width, min.Y, 0f));
    }

    /// <summary>Gives the object a box collider that covers this widget and follows its size from now on.</summary>
    public BoxCollider AddBoxCollider()
    {
        BoxCollider box = GetComponent<BoxCollider>() ?? GameObject.AddComponent<BoxCollider>();
        _fitsCollider = true;
        FitCollider();
        return box;
    }

    internal static Vector2 PivotFraction(Pivot pivot) => pivot switch
    {
        Pivot.TopLeft => new Vector2(0f, 1f),
        Pivot.Top => new Vector2(0.5f, 1f),
        Pivot.TopRight => new Vector2(1f, 1f),
        Pivot.Left => new Vector2(0f, 0.5f),
        Pivot.Right => new Vector2(1f, 0.5f),
        Pivot.BottomLeft => new Vector2(0f, 0f),
        Pivot.Bottom => new Vector2(0.5f, 0f),
        Pivot.BottomRight => new Vector2(1f, 0f),
        _ => new Vector2(0.5f, 0.5f),
    };

    private void FitCollider()
    {
        if (!_fitsCollider || IsDestroyed)
        {
            return;
        }
        BoxCollider? box = GetComponent<BoxCollider>();
        if (box != null)
        {
            Vector2 c = LocalCenter;
            box.Center = new Vector3(c.X, c.Y, 0f);
            box.Size = new Vector3(_width, _height, 0f);
        }
    }
}
