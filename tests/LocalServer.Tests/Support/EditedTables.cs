using System;
using System.IO;
using System.Numerics;
using System.Text.Json.Nodes;

namespace Karnholt.LocalServer.Tests.Support;

/// <summary>The shipped tables with one file's records edited, read from a copy of the folder as the server reads its own.</summary>
internal static class EditedTables
{
    /// <summary>Tables whose <paramref name="table"/> file holds the records <paramref name="edit"/> leaves in its "Configs".</summary>
    public static ServerTables Load(string table, Action<JsonObject> edit)
    {
        string shipped = new ServerOptions().ConfigFolder;
        string folder = Path.Combine(Path.GetTempPath(), "karnholt-tables-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (string file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
            {
                string copy = Path.Combine(folder, Path.GetRelativePath(shipped, file));
                Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
                File.Copy(file, copy);
            }
            string path = Path.Combine(folder, table + ".json");
            JsonNode root = JsonNode.Parse(File.ReadAllText(path))!;
            edit(root["Configs"]!.AsObject());
            File.WriteAllText(path, root.ToJsonString());
            return ServerTables.Load(folder);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>A fight state of the default map over <paramref name="tables"/>, with no bots.</summary>
    public static FightState State(ServerTables tables, int pickups = 0)
    {
        var settings = new RoomSettings { FillWithBots = false, Pickups = pickups };
        MapConfig map = tables.Maps[settings.MapId];
        return new FightState(settings, new FightArena(map, tables.Layouts[map.SceneName]), tables, 1);
    }

    /// <summary>The state's first character slot made a standing character of a new client, at <paramref name="at"/>.</summary>
    public static FightCharacter Stand(FightState state, Vector2 at)
    {
        var actor = new FightActor(1, "Player 1", new SilentFightLink());
        actor.Loadout.Equip(state.Tables.Characters[1], state.Tables.Weapons[1], 1, 500);
        FightCharacter c = state.Characters[0];
        (c.Owner, c.Id, c.Removed, c.Position) = (actor, 1, false, at);
        c.Stamina = actor.Loadout.CharacterConfig.MaxStaminaPoints;
        return c;
    }
}
