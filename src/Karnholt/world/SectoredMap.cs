using System;
using System.Globalization;
using System.Numerics;

namespace Karnholt;

/// <summary>
/// A map cut into a grid of equal sectors from the origin. The numbering is a contract with the server: column by
/// column, y fastest, id = index y + index x × <see cref="SectorsAmountY"/>. The last column and row may reach past
/// the map's edge; a position outside the map falls into the nearest border sector.
/// </summary>
public class SectoredMap<T> where T : MapSector, new()
{
    public readonly Vector2 MapSize;
    public readonly Vector2 SectorSize;
    public readonly short MinIndexX;
    public readonly short MinIndexY;
    public readonly short MaxIndexX;
    public readonly short MaxIndexY;
    public readonly short SectorsAmountX;
    public readonly short SectorsAmountY;
    public readonly short SectorsTotalAmount;

    /// <summary>How near, relative to it, a ratio of sizes must be to a whole number to count as that number.</summary>
    public const float WholeTolerance = 1e-4f;

    private readonly T[] _sectors;

    /// <summary>Builds the grid; sizes that <see cref="CheckSizes"/> refuses are an argument error.</summary>
    public SectoredMap(Vector2 mapSize, Vector2 sectorSize)
    {
        string? error = CheckSizes(mapSize, sectorSize);
        if (error != null)
        {
            throw new ArgumentException(error);
        }
        MapSize = mapSize;
        SectorSize = sectorSize;
        SectorsAmountX = (short)Amount(mapSize.X, sectorSize.X);
        SectorsAmountY = (short)Amount(mapSize.Y, sectorSize.Y);
        MaxIndexX = (short)(SectorsAmountX - 1);
        MaxIndexY = (short)(SectorsAmountY - 1);
        SectorsTotalAmount = (short)(SectorsAmountX * SectorsAmountY);
        _sectors = new T[SectorsTotalAmount];
        for (short x = 0; x < SectorsAmountX; x++)
        {
            for (short y = 0; y < SectorsAmountY; y++)
            {
                short id = GetSectorId(x, y);
                var sector = new T();
                sector.Init(id, x, y, x * sectorSize.X, sectorSize.X + (x * sectorSize.X), y * sectorSize.Y, sectorSize.Y + (y * sectorSize.Y));
                _sectors[id] = sector;
            }
        }
    }

    public T[] Sectors => _sectors;

    /// <summary>Why a grid of these sizes cannot be built, or null: both positive and finite, at most 32767 sectors.</summary>
    public static string? CheckSizes(Vector2 mapSize, Vector2 sectorSize)
    {
        if (!IsPositive(mapSize) || !IsPositive(sectorSize))
        {
            return string.Format(CultureInfo.InvariantCulture, "map {0} and sector {1} must both be positive", mapSize, sectorSize);
        }
        int sectors = Amount(mapSize.X, sectorSize.X) * Amount(mapSize.Y, sectorSize.Y);
        return sectors > short.MaxValue
            ? string.Format(CultureInfo.InvariantCulture, "map {0} in sectors of {1} makes {2} sectors, above {3}", mapSize, sectorSize, sectors, short.MaxValue)
            : null;
    }

    public short GetArrayIndex(short indexX, short indexY) => (short)(indexY + (indexX * SectorsAmountY));

    public short GetSectorId(short indexX, short indexY) => GetArrayIndex(indexX, indexY);

    public short GetSectorId(Vector2 position)
    {
        CalculateVisibilitySectorIndexCoordinates(position, out short x, out short y);
        return GetSectorId(x, y);
    }

    public T GetSector(short indexX, short indexY) => _sectors[GetArrayIndex(indexX, indexY)];

    public T GetSector(short sectorId) => _sectors[sectorId];

    public T GetSector(Vector2 position) => _sectors[GetSectorId(position)];

    /// <summary>The sector indices of a position, each clamped into the grid; a point on a boundary takes the lower sector.</summary>
    public void CalculateVisibilitySectorIndexCoordinates(Vector2 position, out short indexX, out short indexY)
    {
        indexX = Index(position.X, SectorSize.X, MaxIndexX);
        indexY = Index(position.Y, SectorSize.Y, MaxIndexY);
    }

    /// <summary>
    /// Sectors along one axis: the map over the sector, rounded up. Sizes brought to client units by one factor divide
    /// back to a whole number only within float rounding (51.428574 / 8.571428 is 6.0000005), and a grid one sector too
    /// wide would number every column after the first unlike the server's, so a ratio that close to a whole is that whole.
    /// </summary>
    private static int Amount(float map, float sector)
    {
        float ratio = map / sector;
        float whole = MathF.Round(ratio);
        float amount = MathF.Abs(ratio - whole) <= WholeTolerance * whole ? whole : MathF.Ceiling(ratio);
        // A ratio past what a grid may hold is only reported; it must not wrap on its way to an integer.
        return amount > short.MaxValue ? short.MaxValue + 1 : (int)amount;
    }

    // Clamped before the conversion, so a far or non-finite position cannot wrap around 16 bits.
    private static short Index(float coordinate, float sectorSize, short maxIndex)
    {
        float index = MathF.Ceiling(coordinate / sectorSize) - 1f;
        if (!(index > 0f))
        {
            return 0;
        }
        return index >= maxIndex ? maxIndex : (short)(int)index;
    }

    private static bool IsPositive(Vector2 size) => float.IsFinite(size.X) && float.IsFinite(size.Y) && size.X > 0f && size.Y > 0f;
}
