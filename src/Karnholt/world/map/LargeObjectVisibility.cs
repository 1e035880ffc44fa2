using System.Numerics;
using Engine;

namespace Karnholt;

/// <summary>
/// Scenery too large for one culling sector: linked to every sector that holds one of its corners, it stays active
/// while at least one of them is shown. The box is scene data, relative to the object's position on the plane.
/// </summary>
public sealed class LargeObjectVisibility : Behaviour
{
    public Vector2 LocalBottomLeft;
    public Vector2 LocalTopRight;

    private int _showCounter;

    /// <summary>How many of its sectors are shown now.</summary>
    public int ShowCounter => _showCounter;

    public Vector2 WorldBottomLeft => Plane + LocalBottomLeft;

    public Vector2 WorldTopRight => Plane + LocalTopRight;

    public Vector2 WorldTopLeft
    {
        get
        {
            Vector2 p = Plane;
            return new Vector2(p.X + LocalBottomLeft.X, p.Y + LocalTopRight.Y);
        }
    }

    /// <summary>The box's own bottom-right corner, whether or not the box is centred on the object.</summary>
    public Vector2 WorldBottomRight
    {
        get
        {
            Vector2 p = Plane;
            return new Vector2(p.X + LocalTopRight.X, p.Y + LocalBottomLeft.Y);
        }
    }

    private Vector2 Plane => Mathf.OnPlane(Transform.Position);

    public void IncrementShowCounter()
    {
        if (_showCounter == 0)
        {
            GameObject.SetActive(true);
        }
        _showCounter++;
    }

    /// <summary>Hides the object whenever none of its sectors is left shown, also when none was.</summary>
    public void DecrementShowCounter()
    {
        if (_showCounter > 0)
        {
            _showCounter--;
        }
        if (_showCounter == 0)
        {
            GameObject.SetActive(false);
        }
    }
}
