/*
 * Pins how a map is cut into sectors, how positions turn into sector ids, and how a sector keeps
 * and drops its pickups. Ids run up each column first: id = column × number of rows + row.
 * Positions are clamped to the grid, so a lookup gives a valid sector even for NaN or infinity.
 * The pickup tests use sectors of their own and a small counting entity, so the shared grid is
 * only read.
 */
using System;
using System.Numerics;
using Xunit;

namespace Karnholt.Tests.World;

/// <summary>The grid and its numbering, which the server's abandoned-sector ids rely on, and the pickup sectors.</summary>
public sealed class SectoredMapTests
{
    private static readonly BehaviourMap Grid = new(new Vector2(100f, 60f), new Vector2(30f, 30f));

    /// <summary>
    /// 100 / 30 is rounded up to 4 columns and 60 / 30 gives 2 rows, 8 sectors in all. Column 2,
    /// row 1 therefore has id 2 × 2 + 1 = 5, and the last column spans 90 to 120 although the map
    /// ends at 100.
    /// </summary>
    [Fact]
    public void APartialMapHasItsLastColumnReachPastTheEdge()
    {
        Assert.Equal((4, 2, 8, 3, 1), (Grid.SectorsAmountX, Grid.SectorsAmountY, Grid.SectorsTotalAmount, Grid.MaxIndexX, Grid.MaxIndexY));
        BehaviourMapSector sector = Grid.GetSector(2, 1);
        Assert.Equal((5, 2, 1, 60f, 90f, 30f, 60f), (sector.SectorId, sector.IndexX, sector.IndexY, sector.MinX, sector.MaxX, sector.MinY, sector.MaxY));
        Assert.Same(sector, Grid.GetSector(5));
        Assert.Equal((90f, 120f), (Grid.GetSector(3, 0).MinX, Grid.GetSector(3, 0).MaxX));
        for (short id = 0; id < Grid.SectorsTotalAmount; id++)
        {
            Assert.Equal(id, Grid.Sectors[id].SectorId);
        }
    }

    [Fact]
    public void AnExactMultipleHasNoPartialSectors()
    {
        var exact = new BehaviourMap(new Vector2(90f, 60f), new Vector2(30f, 30f));

        Assert.Equal((3, 2), (exact.SectorsAmountX, exact.SectorsAmountY));
    }

    /// <summary>
    /// A boundary belongs to the sector below it: x = 30 is still column 0, while 30.01 is column 1
    /// and so id 2. Outside values go to the nearest border, as with (1000, 1000) in column 3, row
    /// 1, id 7. NaN counts as index 0.
    /// </summary>
    [Theory]
    [InlineData(30f, 30f, 0)]
    [InlineData(30.01f, 30f, 2)]
    [InlineData(30f, 30.01f, 1)]
    [InlineData(0f, 0f, 0)]
    [InlineData(-5f, 500f, 1)]
    [InlineData(1000f, 1000f, 7)]
    [InlineData(89.9f, 45f, 5)]
    [InlineData(float.NaN, 1e30f, 1)]
    [InlineData(-1e30f, float.PositiveInfinity, 1)]
    public void APositionBelongsToTheLowerSectorOnABoundaryAndOutsideToTheNearestBorder(float x, float y, short id)
    {
        Assert.Equal(id, Grid.GetSectorId(new Vector2(x, y)));
        // Clamped positions lie outside the sector they are given, so containment is checked just
        // for points within the grid. The limit is the grid's 120 and not the map's 100.
        if (float.IsFinite(x) && x > 0f && x <= 120f && y > 0f && y <= 60f)
        {
            Assert.True(Grid.GetSector(id).IsObjectInside(new Vector2(x, y)));
        }
    }

    [Fact]
    public void SizesScaledIntoClientUnitsKeepTheirWholeNumberOfSectors()
    {
        float k = ClientConfig.ServerToClientPositionModifier;

        // 1800 / 300 in client units divides to 6.0000005.
        var map = new BehaviourMap(new Vector2(1800f, 1200f) * k, new Vector2(300f) * k);

        // Simply rounding the quotient up would add a seventh column and shift positions near the
        // edge, so the division has to tolerate float error.
        Assert.Equal((6, 4), (map.SectorsAmountX, map.SectorsAmountY));
    }

    /// <summary>
    /// Besides zero, negative and NaN sizes, the last row asks for about 100,000 sectors per side,
    /// far more than a short id can number.
    /// </summary>
    [Theory]
    [InlineData(0f, 30f)]
    [InlineData(-1f, 30f)]
    [InlineData(float.NaN, 30f)]
    [InlineData(0.001f, 100f)]
    public void SizesThatMakeNoGridAreRefused(float sector, float map)
    {
        Assert.NotNull(BehaviourMap.CheckSizes(new Vector2(map), new Vector2(sector)));
        Assert.Throws<ArgumentException>(() => new BehaviourMap(new Vector2(map), new Vector2(sector)));
    }

    /// <summary>
    /// Adding a second pickup with the same id replaces the first without calling its Die. Dropping
    /// an empty sector does nothing.
    /// </summary>
    [Fact]
    public void ASectorHoldsOnePickupPerIdAndDropsNoneWhenEmpty()
    {
        var sector = new BehaviourMapSector();
        var first = new Counted(3);
        var second = new Counted(3);

        sector.DestroyAll();
        sector.Add(first);
        sector.Add(second);

        Assert.Equal(1, sector.Count);
        sector.DestroyAll();
        Assert.Equal((0, 1, 0), (sector.Count, second.Deaths, first.Deaths));
    }

    /// <summary>
    /// Die adds the pickup back while the sector is being emptied. The drop must neither fail on
    /// that change nor kill the newcomer in the same pass, hence one death and one pickup left.
    /// </summary>
    [Fact]
    public void APickupThatDiesIntoTheSameSectorAgainStaysForTheNextDrop()
    {
        var sector = new BehaviourMapSector();
        var phoenix = new Counted(4) { Rebirth = sector };
        sector.Add(phoenix);

        sector.DestroyAll();

        Assert.Equal((1, 1), (phoenix.Deaths, sector.Count));
    }

    /// <summary>
    /// Counts its deaths and, when Rebirth is set, puts itself back into that sector from within
    /// Die. It ignores removeFromSector, so emptying the sector is left to the sector itself.
    /// </summary>
    private sealed class Counted(short id) : ISectorEntity
    {
        public BehaviourMapSector? Rebirth { get; init; }

        public short StaticEntityId => id;

        public int Deaths { get; private set; }

        public void AddToSector(BehaviourMapSector sector) => sector.Add(this);

        public void Die(bool removeFromSector)
        {
            Deaths++;
            Rebirth?.Add(this);
        }
    }
}
