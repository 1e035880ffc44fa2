using System.Numerics;

namespace Karnholt;

/// <summary>One cell of a sectored map: its id and index, and the rectangle it holds, open at the low edges.</summary>
public class MapSector
{
    public short SectorId;
    public short IndexX;
    public short IndexY;
    public float MinX;
    public float MaxX;
    public float MinY;
    public float MaxY;

    public void Init(short sectorId, short indexX, short indexY, float minX, float maxX, float minY, float maxY)
    {
        SectorId = sectorId;
        IndexX = indexX;
        IndexY = indexY;
        MinX = minX;
        MaxX = maxX;
        MinY = minY;
        MaxY = maxY;
    }

    /// <summary>MinX &lt; x ≤ MaxX and MinY &lt; y ≤ MaxY: a point on a boundary belongs to the lower sector.</summary>
    public bool IsObjectInside(Vector2 position) =>
        position.X > MinX && position.X <= MaxX && position.Y > MinY && position.Y <= MaxY;
}
