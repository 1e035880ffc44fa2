using System.Numerics;
using Engine;

namespace Karnholt;

/// <summary>
/// An object on the game plane, the world's x/z: a plane vector (x, y) is the world vector (x, 0, y) and a rotation
/// is the yaw about world up in degrees.
/// </summary>
public class Behaviour2d : Behaviour
{
    /// <summary>The yaw of the local rotation, read in [0, 360); written as a pure yaw.</summary>
    public float Rotation
    {
        get => Transform.LocalEulerAngles.Y;
        set => Transform.LocalRotation = Rotations.Yaw(value);
    }

    /// <summary>The world forward on the plane; a zero direction is ignored.</summary>
    public Vector2 Direction2d
    {
        get => Mathf.OnPlane(Transform.Forward);
        set
        {
            if (value.X == 0f && value.Y == 0f)
            {
                return;
            }
            Transform.LocalRotation = Rotations.LookRotation(Mathf.FromPlane(value), Vector3.UnitY);
        }
    }

    /// <summary>The world position on the plane; writing it keeps the height.</summary>
    public Vector2 Position2d
    {
        get => Mathf.OnPlane(Transform.Position);
        set
        {
            Vector3 position = Transform.Position;
            Transform.Position = new Vector3(value.X, position.Y, value.Y);
        }
    }

    public Vector3 Position3d
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    /// <summary>A plane direction in this object's frame (x to its right, y forward); rotation only.</summary>
    public Vector2 WorldToLocalVector(Vector2 v) => Mathf.OnPlane(Transform.InverseTransformDirection(Mathf.FromPlane(v)));

    public Vector2 LocalToWorldVector(Vector2 v) => Mathf.OnPlane(Transform.TransformDirection(Mathf.FromPlane(v)));

    public void Move(Vector2 d) => Transform.Position += Mathf.FromPlane(d);
}
