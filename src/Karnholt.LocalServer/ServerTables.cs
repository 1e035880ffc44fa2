using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using Core;

namespace Karnholt.LocalServer;

/// <summary>
/// The configuration the server plays by and hands out: the shipped tables, read once at start with the client's
/// own readers, so the server applies exactly the prices and chances the client shows. Immutable after loading,
/// so the web server's threads may read it.
/// </summary>
internal sealed class ServerTables
{
    /// <summary>Language files by the locale byte the login sends; any other locale gets English.</summary>
    private static readonly (LocaleType Locale, string File)[] Languages =
    [
        (LocaleType.English, "en"),
        (LocaleType.Russian, "ru"),
        (LocaleType.Polish, "pl"),
        (LocaleType.German, "ge"),
        (LocaleType.French, "fr"),
    ];

    private readonly Dictionary<string, ConfigTable> _tables = new(StringComparer.Ordinal);

    private ServerTables(
        ObjectConfigDictionaryCollection<short, CharacterConfig> characters,
        ObjectConfigDictionaryCollection<short, WeaponConfig> weapons,
        ObjectConfigDictionaryCollection<short, ResPackConfig> resPacks,
        ObjectConfigDictionaryCollection<short, BonusPackConfig> bonusPacks,
        ObjectConfigDictionaryCollection<short, QuestConfig> quests,
        ObjectConfigDictionaryCollection<short, MapConfig> maps,
        ObjectConfigDictionaryCollection<short, StaticEntityConfig> staticEntities,
        ObjectConfigDictionaryCollection<short, ProjectileConfig> projectiles,
        ObjectConfigDictionaryCollection<string, MapLayout> layouts)
    {
        Quests = quests.Configs;
        Maps = maps.Configs;
        StaticEntities = staticEntities.Configs;
        Projectiles = projectiles.Configs;
        Layouts = layouts.Configs;
        Characters = characters.Configs;
        Weapons = weapons.Configs;
        ResPacks = resPacks.Configs;
        BonusPacks = bonusPacks.Configs;
    }

    /// <summary>The character table's records in file order; never changed.</summary>
    public IReadOnlyDictionary<short, CharacterConfig> Characters { get; }

    /// <summary>The weapon table's records in file order; never changed.</summary>
    public IReadOnlyDictionary<short, WeaponConfig> Weapons { get; }

    /// <summary>The resource packs sold for gold, by pack id; never changed.</summary>
    public IReadOnlyDictionary<short, ResPackConfig> ResPacks { get; }

    /// <summary>The reward packs; never changed.</summary>
    public IReadOnlyDictionary<short, BonusPackConfig> BonusPacks { get; }

    /// <summary>The quests, by config id in file order; never changed.</summary>
    public IReadOnlyDictionary<short, QuestConfig> Quests { get; }

    /// <summary>The maps, by map id; never changed.</summary>
    public IReadOnlyDictionary<short, MapConfig> Maps { get; }

    /// <summary>The pickups, by config id in file order; never changed.</summary>
    public IReadOnlyDictionary<short, StaticEntityConfig> StaticEntities { get; }

    /// <summary>The projectiles, by config id; never changed.</summary>
    public IReadOnlyDictionary<short, ProjectileConfig> Projectiles { get; }

    /// <summary>The arenas, by the scene name of their map; never changed.</summary>
    public IReadOnlyDictionary<string, MapLayout> Layouts { get; }

    /// <summary>Reads every table under <paramref name="configFolder"/> (the shipped "Config" folder); a table that does not parse throws.</summary>
    public static ServerTables Load(string configFolder)
    {
        string characterText = Read(configFolder, "character");
        string weaponText = Read(configFolder, "weapon");
        string resPackText = Read(configFolder, "res_pack");
        var characters = ConfigJson.ParseTable<short, CharacterConfig>(characterText);
        var weapons = ConfigJson.ParseTable<short, WeaponConfig>(weaponText);
        var resPacks = ConfigJson.ParseTable<short, ResPackConfig>(resPackText);
        string bonusPackText = Read(configFolder, "bonus_pack");
        var bonusPacks = ConfigJson.ParseTable<short, BonusPackConfig>(bonusPackText);
        string questText = Read(configFolder, "quest");
        var quests = ConfigJson.ParseTable<short, QuestConfig>(questText);
        string mapText = Read(configFolder, "map");
        string staticEntityText = Read(configFolder, "static_entity");
        string projectileText = Read(configFolder, "projectile");
        var maps = ConfigJson.ParseTable<short, MapConfig>(mapText);
        var staticEntities = ConfigJson.ParseTable<short, StaticEntityConfig>(staticEntityText);
        var projectiles = ConfigJson.ParseTable<short, ProjectileConfig>(projectileText);
        var layouts = MapLayouts.Parse(Read(configFolder, "map_layout"));
        var tables = new ServerTables(characters, weapons, resPacks, bonusPacks, quests, maps, staticEntities, projectiles, layouts);
        tables.Add("character", characterText, characters.ConfigVersion);
        tables.Add("weapon", weaponText, weapons.ConfigVersion);
        tables.Add("res_pack", resPackText, resPacks.ConfigVersion);
        tables.Add("bonus_pack", bonusPackText, bonusPacks.ConfigVersion);
        tables.Add("quest", questText, quests.ConfigVersion);
        tables.Add("projectile", projectileText, projectiles.ConfigVersion);
        tables.Add(configFolder, "silver_pack", static t => ConfigJson.ParseTable<short, SilverPackConfig>(t).ConfigVersion);
        tables.Add(configFolder, "exp_level", static t => ConfigJson.ParseList<ExpLevelConfig>(t).ConfigVersion);
        tables.Add(configFolder, "character_camera", static t => ConfigJson.ParseTable<short, CharacterCameraConfig>(t).ConfigVersion);
        tables.Add("map", mapText, maps.ConfigVersion);
        tables.Add("static_entity", staticEntityText, staticEntities.ConfigVersion);
        foreach ((LocaleType _, string file) in Languages)
        {
            tables.Add(configFolder, LanguageName(file), static t => ConfigJson.Parse<ObjectConfigDictionaryCollection<string, string>>(t).ConfigVersion);
        }
        return tables;
    }

    /// <summary>The download name of the language file of a locale byte.</summary>
    public static string LanguageName(byte locale)
    {
        foreach ((LocaleType type, string file) in Languages)
        {
            if ((byte)type == locale)
            {
                return LanguageName(file);
            }
        }
        return LanguageName("en");
    }

    /// <summary>Looks a table up by its download name; names come from outside, so only known names are found.</summary>
    public bool TryGet(string name, out ConfigTable table) => _tables.TryGetValue(name, out table!);

    private static string LanguageName(string file) => "language/" + file;

    /// <summary>A table's file: its download name is its path under the "Config" folder, as the client's resource path is under "Config/".</summary>
    private static string Read(string configFolder, string name) => File.ReadAllText(Path.Combine(configFolder, name + ".json"));

    private void Add(string configFolder, string name, Func<string, int> version)
    {
        string text = Read(configFolder, name);
        Add(name, text, version(text));
    }

    private void Add(string name, string text, int version) => _tables.Add(name, new ConfigTable(name, Encoding.UTF8.GetBytes(text), version));
}
