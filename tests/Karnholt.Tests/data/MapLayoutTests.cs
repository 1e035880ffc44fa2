/*
 * Checks the map layout table from two sides. The shipped layouts must agree with the shipped map
 * records, and small hand-written layouts must either parse, with defaults for what they leave
 * out, or be refused with a message naming the fault. The hand-written ones go through Table,
 * which wraps one layout as the single entry Pit, so a case varies nothing but that layout.
 */
using System.Linq;
using Engine;
using Newtonsoft.Json;
using Xunit;

namespace Karnholt.Tests.Data;

/// <summary>The map layouts the client builds its arenas from and the server simulates, as shipped and as refused.</summary>
public sealed class MapLayoutTests : KarnholtTest
{
    /// <summary>
    /// The layout is pasted in as it stands, so it must be a complete JSON value. Pit is both the
    /// key the tests look up and the name the refusal message must carry.
    /// </summary>
    private static string Table(string layout) => "{\"ConfigVersion\":2,\"Configs\":{\"Pit\":" + layout + "}}";

    [Fact]
    public void EveryShippedMapNamesASceneLaidOutAsItsRecordSays()
    {
        var maps = ConfigJson.ParseTable<short, MapConfig>(Resources.LoadText("Config/map")!).Configs.Values;
        var layouts = MapLayouts.Parse(Resources.LoadText(MapLayouts.ResourcePath)!).Configs;

        // Both sides are sorted because the tables may list scenes in different orders. Comparing
        // whole sequences fails on a missing layout, a layout without a map, or two maps sharing
        // one scene, and it makes the lookup below sure to succeed.
        Assert.Equal(maps.Select(m => m.SceneName).Order(), layouts.Keys.Order());
        foreach (MapConfig map in maps)
        {
            MapLayout layout = layouts[map.SceneName];
            Assert.Equal(map.MapSize, layout.MapSize);
            Assert.Equal(map.CharacterSpawnZones, layout.CharacterSpawnZones);
            Assert.Equal(map.FoodSpawnZones, layout.FoodSpawnZones);
            Assert.NotEmpty(layout.Obstacles);
            Assert.Contains(layout.Obstacles, o => o.Kind == MapObstacle.Type.Wall);
        }
    }

    [Fact]
    public void ALayoutGivenInPartIsTheCullingsOwnMapWithNothingOnIt()
    {
        MapLayout layout = MapLayouts.Parse(Table("{\"Obstacles\":[{\"Kind\":3,\"Position\":{\"X\":10,\"Y\":20}}]}")).Configs["Pit"];

        Assert.Equal((new Vec2(5250f, 5250f), new Vec2(525f, 525f)), (layout.MapSize, layout.SectorSize));
        MapObstacle crate = Assert.Single(layout.Obstacles);
        Assert.Equal((MapObstacle.Type.Crate, MapObstacle.ShapeType.Box, new Vec2(100f, 100f), 0f), (crate.Kind, crate.Shape, crate.Size, crate.Rotation));
        Assert.Empty(layout.CharacterSpawnZones);
    }

    /// <summary>
    /// A null fault marks a layout that must parse. The rows sit on the limits: 32767 by 1 in unit
    /// sectors fits and 32768 is one too many. A zone is a centre and a radius, so 250 - 250 = 0
    /// touches the edge and passes, 249 - 250 = -1 does not, and 5001 + 250 = 5251 overshoots 5250.
    /// </summary>
    [Theory]
    [InlineData("{\"SectorSize\":{\"X\":0,\"Y\":600}}", "map (5250, 5250) and sector (0, 600) must both be positive")]
    [InlineData("{\"MapSize\":{\"X\":32768,\"Y\":1},\"SectorSize\":{\"X\":1,\"Y\":1}}", "makes more than 32767 sectors")]
    [InlineData("{\"MapSize\":{\"X\":32767,\"Y\":1},\"SectorSize\":{\"X\":1,\"Y\":1}}", null)]
    [InlineData("{\"Obstacles\":null}", "its obstacles and spawn zones must be lists")]
    [InlineData("{\"Obstacles\":[{\"Position\":{\"X\":-1,\"Y\":5}}]}", "obstacle 0 must have a finite size")]
    [InlineData("{\"Obstacles\":[{\"Position\":{\"X\":0,\"Y\":5250}}]}", null)]
    [InlineData("{\"Obstacles\":[{\"Position\":{\"X\":5,\"Y\":5}},{\"Position\":{\"X\":5,\"Y\":5},\"Size\":{\"X\":10}}]}", "obstacle 1 must have a finite size")]
    [InlineData("{\"Obstacles\":[{\"Position\":{\"X\":5,\"Y\":5},\"Rotation\":\"NaN\"}]}", "obstacle 0 must have a finite size")]
    [InlineData("{\"CharacterSpawnZones\":[{\"X\":250,\"Y\":5000,\"Z\":250}]}", null)]
    [InlineData("{\"CharacterSpawnZones\":[{\"X\":249,\"Y\":5000,\"Z\":250}]}", "character spawn zone 0 must have a positive radius and lie wholly on the map")]
    [InlineData("{\"FoodSpawnZones\":[{\"X\":100,\"Y\":5001,\"Z\":250}]}", "food spawn zone 0 must")]
    [InlineData("{\"FoodSpawnZones\":[{\"X\":100,\"Y\":100,\"Z\":0}]}", "food spawn zone 0 must")]
    public void ALayoutThatCannotStandIsRefusedWithItsFault(string layout, string? fault)
    {
        if (fault == null)
        {
            Assert.Single(MapLayouts.Parse(Table(layout)).Configs);
            return;
        }
        // The prefix is checked apart from the fault, so a row needs to quote only a fragment of
        // the message.
        JsonSerializationException refused = Assert.Throws<JsonSerializationException>(() => MapLayouts.Parse(Table(layout)));
        Assert.StartsWith("The layout of Pit: ", refused.Message);
        Assert.Contains(fault, refused.Message);
    }
}
