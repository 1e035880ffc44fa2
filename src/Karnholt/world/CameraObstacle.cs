using System.Numerics;
using Engine;

namespace Karnholt;

/// <summary>A circle on the plane that the follow camera is pushed off; its values are scene data.</summary>
public sealed class CameraObstacle : Behaviour
{
    /// <summary>The circle's centre on the plane, relative to the object's position.</summary>
    public Vector2 CenterPosition { get; set; }

    public float Radius { get; set; }

    public Vector2 WorldCenterPosition
    {
        get
        {
            Vector3 at = Transform.Position;
            return new Vector2(at.X + CenterPosition.X, at.Z + CenterPosition.Y);
        }
    }
}
