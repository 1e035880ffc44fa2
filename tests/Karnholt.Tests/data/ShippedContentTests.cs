/*
 * Guards the content files against mistakes that would otherwise show only in play: broken
 * references between tables, gaps in level ranges, spawn zones outside a map and texts without a
 * translation. The constructor fills the storage singletons before each test, and the tests then
 * only query them. Tables keyed by consecutive ids are walked from 1 until GetConfig returns null,
 * so the first gap ends the walk. Language files are also parsed separately, because comparing
 * languages needs several of them in memory at once.
 */
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Core;
using Engine;
using Xunit;

namespace Karnholt.Tests.Data;

/// <summary>The tables the client ships, loaded through the real start-up loader and checked against each other.</summary>
public sealed class ShippedContentTests : KarnholtTest
{
    /// <summary>
    /// Counts the loader's callbacks rather than setting a flag, so a second call would fail the
    /// check for exactly 1.
    /// </summary>
    private int _done;

    /// <summary>
    /// xUnit creates a new instance for each test, so the whole load runs again before each one.
    /// The loader gets five frames to finish its work; the silver pack table has a task of its own,
    /// launched here after them, and no frame is run for it.
    /// </summary>
    public ShippedContentTests()
    {
        AddTimingAndTasks(typeof(LoadConfigManager));
        LoadConfigManager.Instance!.InitializeGameConfigs(OnDone);
        EngineLoop.RunFrames(5, Frame);
        LoadConfigTask.CreateSilverPackConfigTask().Launch();
    }

    private void OnDone() => _done++;

    /// <summary>
    /// Parses the file into a dictionary of its own and leaves LangStorage alone, so the results
    /// for two codes can be held side by side.
    /// </summary>
    private static Dictionary<string, string> Language(string code) =>
        ConfigJson.Parse<ObjectConfigDictionaryCollection<string, string>>(Resources.LoadText("Config/language/" + code)!).Configs;

    [Fact]
    public void EveryShippedTableLoadsWithoutAWarning()
    {
        Assert.Equal(1, _done);
        Assert.Empty(Logged(LogType.Warning));
        Assert.Empty(Logged(LogType.Error));
        int[] versions =
        [
            LangStorage.Instance.ConfigVersion, CharacterConfigStorage.Instance.ConfigVersion, WeaponConfigStorage.Instance.ConfigVersion,
            ResPackConfigStorage.Instance.GetConfigVersion(), CharacterCameraConfigStorage.Instance.GetConfigVersion(),
            MapConfigStorage.Instance.GetConfigVersion(), StaticEntityConfigStorage.Instance.GetConfigVersion(),
            BonusPackConfigStorage.Instance.GetConfigVersion(), QuestConfigStorage.Instance.GetConfigVersion(),
            ProjectileConfigStorage.Instance.GetConfigVersion(), ExpLevelConfigStorage.Instance.ConfigVersion,
            SilverPackConfigStorage.Instance.GetConfigVersion(),
        ];
        // A version has to be positive, since 0 is what a storage such as the quest one reports
        // before anything is loaded.
        Assert.All(versions, version => Assert.True(version > 0));
        // Each language text has to exist and get through Init without an exception; the start-up
        // load alone does not prove that for all five.
        foreach (string code in new[] { "en", "ru", "pl", "ge", "fr" })
        {
            LangStorage.Instance.Init(Resources.LoadText("Config/language/" + code)!);
        }
    }

    [Fact]
    public void CharactersAndWeaponsNameRecordsThatExist()
    {
        Assert.NotNull(CharacterConfigStorage.Instance.CreateDefaultConfig());
        Assert.NotNull(WeaponConfigStorage.Instance.CreateDefaultConfig());
        Assert.True(CharacterConfigStorage.Instance.CreateAvailableConfigs().Count >= 4);
        foreach ((short id, CharacterConfig character) in CharacterConfigStorage.Instance.BaseConfigs)
        {
            // The dictionary key and the id inside the record are written separately in the data,
            // so they have to be compared.
            Assert.Equal(id, character.ConfigId);
            Assert.NotNull(CharacterCameraConfigStorage.Instance.GetConfig(character.CameraConfigId));
            Assert.All(character.SuitableWeapons, weapon => Assert.Contains(weapon, WeaponConfigStorage.Instance.BaseConfigs.Keys));
            Assert.NotNull(character.UnlockPrice);
            CharacterConfig.CharacterLevel[] levels = character.CharacterLevels;
            // InRange includes both ends, hence the + 1: the starting health must lie strictly
            // above the first level's minimum and may equal its maximum. With a level of 0..100
            // the allowed start is 1..100.
            Assert.InRange(character.StartHealthPoints, levels[0].MinHealth + 1, levels[0].MaxHealth);
            for (int i = 0; i < levels.Length; i++)
            {
                Assert.True(levels[i].MinHealth < levels[i].MaxHealth, id + " level " + (i + 1));
                // Neighbouring levels must overlap and rise. After 0..100 a level of 80..150
                // passes, while 100..150 fails because its minimum is not below 100, and 80..100
                // fails because its maximum does not grow. The first level has no predecessor and
                // skips the test.
                Assert.True(i == 0 || (levels[i].MinHealth < levels[i - 1].MaxHealth && levels[i].MaxHealth > levels[i - 1].MaxHealth), id + " level " + (i + 1));
                Assert.True(levels[i].HealthDecreasePeriod > 0f);
            }
        }
        foreach ((short id, WeaponConfig weapon) in WeaponConfigStorage.Instance.BaseConfigs)
        {
            Assert.Equal(id, weapon.ConfigId);
            UpgradeLevels(weapon);
        }
    }

    /// <summary>
    /// Checks one weapon's upgrade ladder: three to five steps, numbered from 1 without gaps, each
    /// with a chance of 1 to 100, a positive damage gain and a higher cost than the step before.
    /// </summary>
    private static void UpgradeLevels(WeaponConfig weapon)
    {
        Assert.NotNull(weapon.LevelUpgradeConfigs);
        Assert.InRange(weapon.LevelUpgradeConfigs!.Length, 3, 5);
        int previousCost = 0;
        for (int i = 0; i < weapon.LevelUpgradeConfigs.Length; i++)
        {
            WeaponConfig.UpgradeLevelConfig level = weapon.LevelUpgradeConfigs[i];
            Assert.Equal(i + 1, level.ToLevel);
            Assert.InRange(level.UpgradeChance, 1, 100);
            Assert.True(level.DamageDelta > 0);
            // Prices are compared by the single gold amount that GoldExchangeConfig computes for
            // them. Since previousCost starts at 0, the first step cannot be free either.
            int cost = GoldExchangeConfig.CalculateGoldForExchange(level.Price);
            Assert.True(cost > previousCost, weapon.ConfigId + " level " + level.ToLevel + " costs no more than the one before");
            previousCost = cost;
        }
        WeaponConfig copy = WeaponConfigStorage.Instance.CreateConfig(weapon.ConfigId)!;
        // The number of steps is also the highest level, because ToLevel equals the index plus
        // one. At that level no further upgrade may be offered.
        copy.UpgradeToLevel((short)weapon.LevelUpgradeConfigs.Length);
        Assert.Null(copy.GetNextLevelUpgradeConfig());
    }

    [Fact]
    public void MapsPickupsAndProjectilesFitTheFight()
    {
        var scenes = new HashSet<string>();
        foreach (short id in new short[] { 1, 2 })
        {
            MapConfig map = MapConfigStorage.Instance.GetConfig(id)!;
            Assert.Equal(id, map.ConfigId);
            // Add returns false for a name already in the set, so two maps cannot share a scene.
            Assert.True(scenes.Add(map.SceneName));
            Assert.Equal(BattleType.DeathMatch, map.BattleType); // the mode that deploys the hero
            // The map must divide into whole sectors: a width of 100 with sectors of 25 leaves 0,
            // with sectors of 30 it leaves 10 and fails.
            Assert.Equal(0f, map.MapSize.X % map.SectorSize.X);
            Assert.Equal(0f, map.MapSize.Y % map.SectorSize.Y);
            // X and Y are a zone's centre and Z its reach to each side. On a map 100 wide, a zone
            // with X 10 and Z 10 spans 0..20 and fits, while X 9 would start at -1 and fail.
            foreach (Vec3 zone in map.CharacterSpawnZones!.Concat(map.FoodSpawnZones!))
            {
                Assert.InRange(zone.X - zone.Z, 0f, map.MapSize.X);
                Assert.InRange(zone.X + zone.Z, 0f, map.MapSize.X);
                Assert.InRange(zone.Y - zone.Z, 0f, map.MapSize.Y);
                Assert.InRange(zone.Y + zone.Z, 0f, map.MapSize.Y);
            }
        }
        Assert.Equal(new[] { "Arena01", "Arena02" }, scenes.Order());
        // The scene check below asks for registered scenes, so the registration has to run before
        // it.
        GameContent.Register();
        Assert.All(scenes, scene => Assert.True(Scenes.IsRegistered(scene), scene + " is not a scene of the build"));

        var kinds = new HashSet<StaticEntityConfig.Type>();
        for (short id = 1; StaticEntityConfigStorage.Instance.GetConfig(id) is StaticEntityConfig pickup; id++)
        {
            kinds.Add(pickup.StaticEntityType);
            Assert.Equal(id, pickup.ConfigId);
        }
        // The set keeps distinct kinds, so several pickups of one kind count once and all five
        // kinds must occur.
        Assert.Equal(5, kinds.Count);

        for (short id = 1; ProjectileConfigStorage.Instance.GetConfig(id) is ProjectileConfig projectile; id++)
        {
            Assert.Equal(id, projectile.ConfigId);
            Assert.InRange(id, 1, byte.MaxValue); // the fight update carries the id as a byte
        }
        // Without any projectile the loop above would pass without checking anything, so the first
        // record is required separately.
        Assert.NotNull(ProjectileConfigStorage.Instance.GetConfig(1));

        for (short id = 1; CharacterCameraConfigStorage.Instance.GetConfig(id) is CharacterCameraConfig camera; id++)
        {
            Assert.Equal(id, camera.CharacterCameraConfigId);
        }
    }

    [Fact]
    public void PacksQuestsAndLevelsAreComplete()
    {
        for (short id = 1; id <= 6; id++)
        {
            ResPackConfig pack = ResPackConfigStorage.Instance.GetConfig(id)!;
            Assert.True(pack.Price!.MoneyGold > 0 && pack.ResourcesAmount > 0);
        }
        Assert.NotNull(BonusPackConfigStorage.Instance.GetConfig(1)!.Bonus);
        Assert.NotNull(SilverPackConfigStorage.Instance.GetConfig(1)!.Price);

        // Walks the ranges end to end: each level must start at the total right after the previous
        // maximum, so neither a gap nor an overlap can slip in.
        int minExp = 0;
        for (short level = 1; level <= 20; level++)
        {
            ExpLevelConfig config = ExpLevelConfigStorage.Instance.GetLevelConfig(minExp)!;
            // Both ends belong to the range, so its length is the difference plus one: 0..99 has
            // length 100. The sum also stays within int for the last level, because its minimum is
            // above zero.
            Assert.Equal((level, minExp, config.MaxExp - config.MinExp + 1), (config.Level, config.MinExp, config.ExpLength));
            Assert.Equal(level, ExpLevelConfigStorage.Instance.GetLevel(config.MaxExp));
            // The walk has to stop here, since int.MaxValue + 1 below would overflow.
            if (level == 20)
            {
                Assert.Equal(int.MaxValue, config.MaxExp); // the last level holds every total beyond
                break;
            }
            Assert.True(ExpLevelConfigStorage.Instance.GetLevelConfig(config.MaxExp + 1)!.ExpLength >= config.ExpLength);
            minExp = config.MaxExp + 1;
        }
    }

    [Fact]
    public void EveryTextKeyARecordNamesIsTranslated()
    {
        var keys = new List<string>();
        foreach (CharacterConfig character in CharacterConfigStorage.Instance.BaseConfigs.Values)
        {
            keys.Add(character.CharacterDescNameKey);
            keys.Add(character.CharacterDescTranslateKey);
        }
        keys.AddRange(WeaponConfigStorage.Instance.BaseConfigs.Values.Select(weapon => weapon.WeaponNameKey!));
        var quests = new List<QuestConfig>();
        for (short id = 1; QuestConfigStorage.Instance.GetConfig(id) is QuestConfig quest; id++)
        {
            Assert.Equal(id, quest.QuestConfigId);
            Assert.True(quest.GoldReward > 0);
            keys.Add(quest.DescKey);
            keys.Add(quest.LocalNotificationKey);
            quests.Add(quest);
        }
        Assert.InRange(quests.Count, 5, 8);

        Dictionary<string, string> english = Language("en");
        Dictionary<string, string> russian = Language("ru");
        // Comparing the sorted key lists catches a missing key on either side, whatever the order
        // in the files.
        Assert.Equal(english.Keys.Order(), russian.Keys.Order());
        // Untranslated tables carry the English texts: a key a table lacks would show as itself.
        Assert.All(new[] { "pl", "ge", "fr" }, code => Assert.Equal(english.Keys.Order(), Language(code).Keys.Order()));
        // Checking the English table is enough, because the other tables were just shown to have
        // the same keys.
        Assert.All(keys, key => Assert.True(english.ContainsKey(key), key));
        foreach (QuestConfig quest in quests)
        {
            foreach (Dictionary<string, string> language in new[] { english, russian })
            {
                // Three values are supplied, so a text may use {0} to {2}; a higher number makes
                // Format throw and fails the test. A brace left in the result is rejected too.
                string text = string.Format(CultureInfo.InvariantCulture, language[quest.DescKey], quest.ConditionParam1, quest.ConditionParam2, quest.ConditionParam3);
                Assert.DoesNotContain("{", text);
            }
        }
        Assert.Empty(Logged(LogType.Error));
    }
}
