using System;
using System.Globalization;
using Newtonsoft.Json;

namespace Karnholt;

/// <summary>
/// The shipped table of map layouts ("Config/map_layout"), keyed by the name of the scene each lays out. Every layout
/// is checked as it is read: a table with one that could not be built or simulated is refused whole.
/// </summary>
public static class MapLayouts
{
    public const string ResourcePath = "Config/map_layout";

    /// <summary>At most this many sectors, as the 16-bit sector ids allow.</summary>
    public const int MaxSectors = short.MaxValue;

    /// <summary>Parses and checks the table; throws <see cref="JsonSerializationException"/> naming the first fault.</summary>
    public static ObjectConfigDictionaryCollection<string, MapLayout> Parse(string text)
    {
        ObjectConfigDictionaryCollection<string, MapLayout> table = ConfigJson.ParseTable<string, MapLayout>(text);
        foreach ((string scene, MapLayout layout) in table.Configs)
        {
            string? fault = Check(layout);
            if (fault != null)
            {
                throw new JsonSerializationException("The layout of " + scene + ": " + fault);
            }
        }
        return table;
    }

    /// <summary>Why the layout cannot stand, or null: sizes positive, everything finite, on the map and in its sectors' count.</summary>
    public static string? Check(MapLayout layout)
    {
        Vec2 map = layout.MapSize, sector = layout.SectorSize;
        if (!Positive(map) || !Positive(sector))
        {
            return Text("map {0} and sector {1} must both be positive", map, sector);
        }
        double sectors = Math.Ceiling(map.X / (double)sector.X) * Math.Ceiling(map.Y / (double)sector.Y);
        if (sectors > MaxSectors)
        {
            return Text("map {0} in sectors of {1} makes more than {2} sectors", map, sector, MaxSectors);
        }
        if (layout.Obstacles == null || layout.CharacterSpawnZones == null || layout.FoodSpawnZones == null)
        {
            return "its obstacles and spawn zones must be lists";
        }
        for (int i = 0; i < layout.Obstacles.Length; i++)
        {
            MapObstacle? obstacle = layout.Obstacles[i];
            if (obstacle == null || !OnMap(obstacle.Position, map) || !Positive(obstacle.Size) || !float.IsFinite(obstacle.Rotation))
            {
                return Text("obstacle {0} must have a finite size and turn and its centre on the map", i);
            }
        }
        string? zones = CheckZones(layout.CharacterSpawnZones, map, "character");
        return zones ?? CheckZones(layout.FoodSpawnZones, map, "food");
    }

    private static string? CheckZones(Vec3[] zones, Vec2 map, string kind)
    {
        for (int i = 0; i < zones.Length; i++)
        {
            Vec3 zone = zones[i];
            if (!(zone.Z > 0f) || !float.IsFinite(zone.Z) || !OnMap(new Vec2(zone.X - zone.Z, zone.Y - zone.Z), map) || !OnMap(new Vec2(zone.X + zone.Z, zone.Y + zone.Z), map))
            {
                return Text("{0} spawn zone {1} must have a positive radius and lie wholly on the map", kind, i);
            }
        }
        return null;
    }

    private static bool Positive(Vec2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && v.X > 0f && v.Y > 0f;

    private static bool OnMap(Vec2 p, Vec2 map) => p.X >= 0f && p.X <= map.X && p.Y >= 0f && p.Y <= map.Y;

    private static string Text(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
