using System;

namespace Karnholt;

/// <summary>
/// Something on a map that nothing walks through, in the simulation's units: a box turned by its yaw or a round
/// footprint. Its kind says how the client's scene shows it; the server needs only the footprint.
/// </summary>
[Serializable]
public sealed class MapObstacle
{
    public Type Kind = Type.Rock;
    public ShapeType Shape = ShapeType.Box;

    /// <summary>The footprint's centre on the plane.</summary>
    public Vec2 Position;

    /// <summary>A box's extent along x and y before its turn; a round footprint is <c>X</c> across.</summary>
    public Vec2 Size = new(100f, 100f);

    /// <summary>A box's yaw in degrees: +90 lays its x extent along -y.</summary>
    public float Rotation;

    public enum Type
    {
        Wall = 0,
        Rock = 1,
        Pillar = 2,
        Crate = 3,
        Pool = 4,
    }

    public enum ShapeType
    {
        Box = 0,
        Round = 1,
    }
}
