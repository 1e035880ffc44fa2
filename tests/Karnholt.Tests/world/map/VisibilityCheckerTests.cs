using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Engine;
using Xunit;

namespace Karnholt.Tests.World.Map;

/// <summary>The culling of a map scene: which sectors the main camera's view shows, and each one shown or hidden once.</summary>
public sealed class VisibilityCheckerTests : KarnholtTest
{
    private readonly Camera _camera;
    private readonly List<Probe> _roots = new();

    public VisibilityCheckerTests()
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        _camera = go.AddComponent<Camera>();
        _camera.FieldOfView = 60f;
        _camera.Aspect = 16f / 9f;
    }

    /// <summary>Counts how often its object is shown and hidden.</summary>
    private sealed class Probe : Behaviour
    {
        public int Shown;
        public int Hidden;

        protected override void OnEnable() => Shown++;

        protected override void OnDisable() => Hidden++;
    }

    /// <summary>A checker over a map of <paramref name="mapSize"/> in sectors of <paramref name="sectorSize"/>, the defaults when null, one probed root per sector.</summary>
    private VisibilityChecker Checker(Vector2? mapSize = null, Vector2? sectorSize = null, int? roots = null, params LargeObjectVisibility[] large)
    {
        Vector2 map = mapSize ?? VisibilityChecker.DefaultMapSize, sector = sectorSize ?? VisibilityChecker.DefaultSectorSize;
        int count = roots ?? ((int)System.MathF.Ceiling(map.X / sector.X) * (int)System.MathF.Ceiling(map.Y / sector.Y));
        var sectorRoots = new GameObject?[count];
        for (int i = 0; i < count; i++)
        {
            var root = new GameObject("Sector" + i);
            _roots.Add(root.AddComponent<Probe>());
            sectorRoots[i] = root;
        }
        // Set up as a scene sets it: the data first, the wake-up when the object comes on.
        var go = new GameObject("Visibility");
        go.SetActive(false);
        VisibilityChecker checker = go.AddComponent<VisibilityChecker>();
        checker.MapSize = map;
        checker.SectorSize = sector;
        checker.SectorRoots = sectorRoots;
        checker.LargeObjects = large;
        go.SetActive(true);
        // Counted from the set-up on.
        foreach (Probe probe in _roots)
        {
            probe.Shown = 0;
            probe.Hidden = 0;
        }
        return checker;
    }

    private static LargeObjectVisibility Large(Vector2 at, Vector2 bottomLeft, Vector2 topRight)
    {
        var go = new GameObject("Large");
        go.Transform.Position = new Vector3(at.X, 0f, at.Y);
        LargeObjectVisibility large = go.AddComponent<LargeObjectVisibility>();
        large.LocalBottomLeft = bottomLeft;
        large.LocalTopRight = topRight;
        return large;
    }

    private void LookAt(Vector3 position, Vector3 target)
    {
        _camera.Transform.Position = position;
        _camera.Transform.LookAt(target);
    }

    private void LookDown(Vector3 position)
    {
        _camera.Transform.Position = position;
        _camera.Transform.Rotation = Rotations.Euler(90f, 0f, 0f);
    }

    /// <summary>The ids of the sectors whose roots are active, of a map 10 sectors deep.</summary>
    private List<int> Shown() => Enumerable.Range(0, _roots.Count).Where(i => _roots[i].GameObject.ActiveSelf).ToList();

    private static List<int> Box(int fromX, int toX, int fromY, int toY, int amountY = 10) =>
        (from x in Enumerable.Range(fromX, toX - fromX + 1) from y in Enumerable.Range(fromY, toY - fromY + 1) select (x * amountY) + y).ToList();

    public static TheoryData<string, Vector3, Vector3?, int, int, int, int> Views => new()
    {
        // The follow camera at rest, 90 up and 34 behind the map's middle, sees all but the nearest row.
        { "follow camera over the middle", new Vector3(75f, 90f, 41f), new Vector3(75f, 0f, 75f), 0, 9, 1, 9 },
        { "follow camera over the far corner", new Vector3(130f, 60f, 110f), new Vector3(130f, 0f, 140f), 1, 9, 6, 9 },
        { "looking back towards -z", new Vector3(75f, 40f, 100f), new Vector3(75f, 0f, 60f), 0, 9, 0, 5 },
        { "straight down", new Vector3(30f, 50f, 30f), null, 0, 5, 0, 4 },
        // The view's right edge at 25.1 and at 24.9: 5 units of margin reach past 30 into the third column or not.
        { "edge just past the margin", new Vector3(14.836f, 10f, 40f), null, 0, 2, 1, 3 },
        { "edge just short of the margin", new Vector3(14.636f, 10f, 40f), null, 0, 1, 1, 3 },
        { "wholly past the far corner", new Vector3(400f, 30f, 400f), null, 9, 9, 9, 9 },
        { "wholly past the left side", new Vector3(-300f, 30f, 75f), null, 0, 0, 3, 6 },
        // Level: the upper rays never reach the ground, so the view runs to the far side of the map.
        { "level at the horizon", new Vector3(75f, 2f, 20f), new Vector3(75f, 2f, 30f), 0, 9, 1, 9 },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void TheSectorsUnderTheViewAreShown(string view, Vector3 position, Vector3? target, int fromX, int toX, int fromY, int toY)
    {
        Checker();
        if (target is Vector3 at)
        {
            LookAt(position, at);
        }
        else
        {
            LookDown(position);
        }

        EngineLoop.RunFrame(Frame);

        Assert.True(Box(fromX, toX, fromY, toY).SequenceEqual(Shown()), view + ": " + string.Join(",", Shown()));
        Assert.Empty(Logged(LogType.Error));
    }

    [Fact]
    public void SetUpHidesEverySectorAndEachChangeShowsOrHidesASectorOnce()
    {
        VisibilityChecker checker = Checker();
        Assert.Empty(Shown());

        LookDown(new Vector3(50f, 20f, 50f));
        EngineLoop.RunFrames(3, Frame);
        Assert.Equal(Box(1, 5, 2, 4), Shown());
        Assert.All(_roots, r => Assert.Equal(r.GameObject.ActiveSelf ? 1 : 0, r.Shown));

        // One column to the right (x 2..6), then back: column 1 leaves and comes again, column 6 comes and leaves.
        LookDown(new Vector3(65f, 20f, 50f));
        EngineLoop.RunFrame(Frame);
        Assert.Equal(Box(2, 6, 2, 4), Shown());
        LookDown(new Vector3(50f, 20f, 50f));
        EngineLoop.RunFrames(3, Frame);

        Assert.Equal(Box(1, 5, 2, 4), Shown());
        foreach (int id in Box(1, 1, 2, 4))
        {
            Assert.Equal((2, 1), (_roots[id].Shown, _roots[id].Hidden));
        }
        foreach (int id in Box(6, 6, 2, 4))
        {
            Assert.Equal((1, 1), (_roots[id].Shown, _roots[id].Hidden));
        }
        foreach (int id in Box(2, 5, 2, 4))
        {
            Assert.Equal((1, 0), (_roots[id].Shown, _roots[id].Hidden));
        }
        Assert.Equal(15, checker.VisibleSectors.Count);
    }

    [Fact]
    public void ALargeObjectStaysShownWhileOneOfItsCornersSectorsIs()
    {
        // Three sectors in a row along x (0, 1 and 2 of row 1), its corners in the outer two.
        LargeObjectVisibility wall = Large(new Vector2(22.5f, 20f), new Vector2(-20f, -2f), new Vector2(20f, 2f));
        Probe probe = wall.GameObject.AddComponent<Probe>();
        VisibilityChecker checker = Checker(large: wall);
        VisibilityMap map = checker.VisibilityMap!;
        Assert.False(wall.GameObject.ActiveSelf);
        Assert.Equal([1, 21], map.Sectors.Where(s => s.LargeObjects.Contains(wall)).Select(s => (int)s.SectorId));

        LookDown(new Vector3(22.5f, 4f, 22.5f)); // sectors x 0..2 of row 1
        EngineLoop.RunFrame(Frame);
        Assert.Equal(Box(0, 2, 1, 1), Shown());
        Assert.Equal(2, wall.ShowCounter);

        map.GetSector(1).Hide();
        Assert.True(wall.GameObject.ActiveSelf);
        map.GetSector(1).Show();

        // Only the middle sector in view: the wall goes, though it crosses it.
        LookDown(new Vector3(22.5f, 1.2f, 22.5f));
        EngineLoop.RunFrame(Frame);
        Assert.Equal([11], Shown());
        Assert.False(wall.GameObject.ActiveSelf);
        Assert.Equal(0, wall.ShowCounter);

        // One corner's sector enters as the other's leaves, in one frame: shown first, so it never goes.
        LookDown(new Vector3(5f, 1.2f, 22.5f));
        EngineLoop.RunFrame(Frame);
        int hidden = probe.Hidden;
        LookDown(new Vector3(37.5f, 1.2f, 22.5f));
        EngineLoop.RunFrame(Frame);
        Assert.Equal([21], Shown());
        Assert.True(wall.GameObject.ActiveSelf);
        Assert.Equal(hidden, probe.Hidden);
        Assert.Equal(1, wall.ShowCounter);
    }

    [Fact]
    public void ABoxOffItsObjectsCentreAndOneOverTheMapsEdgeLinkTheSectorsOfTheirOwnCorners()
    {
        // Off-centre: x 16..29 and z 1..14 from an object at (10, 0): sectors 10 (x 1, y 0) only.
        LargeObjectVisibility offCentre = Large(new Vector2(10f, 0f), new Vector2(6f, 1f), new Vector2(19f, 14f));
        // Overhanging the left edge and the bottom: x -4..4 and z -4..4 all fall in sector 0.
        LargeObjectVisibility overhang = Large(Vector2.Zero, new Vector2(-4f, -4f), new Vector2(4f, 4f));
        VisibilityChecker checker = Checker(large: [offCentre, overhang]);

        VisibilityMap map = checker.VisibilityMap!;
        Assert.Equal(new Vector2(29f, 1f), offCentre.WorldBottomRight);
        Assert.Equal(new Vector2(16f, 14f), offCentre.WorldTopLeft);
        Assert.Equal([10], map.Sectors.Where(s => s.LargeObjects.Contains(offCentre)).Select(s => (int)s.SectorId));
        Assert.Equal([0], map.Sectors.Where(s => s.LargeObjects.Contains(overhang)).Select(s => (int)s.SectorId));
        LookDown(new Vector3(5f, 1.2f, 5f));
        EngineLoop.RunFrame(Frame);
        Assert.True(overhang.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheSizesAreTheScenesSoAMapOfAnotherSizeCullsRight()
    {
        // 60 by 40 in sectors of 20: 3 by 2, ids x × 2 + y.
        VisibilityChecker checker = Checker(new Vector2(60f, 40f), new Vector2(20f, 20f));
        Assert.Equal((3, 2), (checker.VisibilityMap!.SectorsAmountX, checker.VisibilityMap.SectorsAmountY));

        LookDown(new Vector3(50f, 1.2f, 10f)); // x 48.8..51.2 widened to 43.8..56.2: column 2, row 0
        EngineLoop.RunFrame(Frame);

        Assert.Equal([4], Shown());
    }

    [Fact]
    public void ARootListOfAnotherLengthAndSizesThatMakeNoGridAreLoggedAndCullWhatTheyCan()
    {
        ExpectLoggedError("VisibilityMap: 99 sector roots for 100 sectors");
        ExpectLoggedError("VisibilityChecker: map <150, 150> and sector <0, 15> must both be positive");
        Checker(roots: 99);
        LookDown(new Vector3(145f, 50f, 145f));
        EngineLoop.RunFrame(Frame);
        Assert.Equal(Box(5, 9, 7, 9).Where(id => id != 99), Shown()); // the last sector has no root to show

        _roots.Clear();
        VisibilityChecker broken = Checker(sectorSize: new Vector2(0f, 15f), roots: 4);
        EngineLoop.RunFrame(Frame);
        Assert.Equal([0, 1, 2, 3], Shown());
        Assert.Null(broken.VisibilityMap);
    }
}
