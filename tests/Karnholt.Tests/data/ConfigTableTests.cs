/*
 * Feeds JSON texts straight to the config storages, without files or tasks, and checks the records
 * that come out. The tests fix three rules: a record starts from its constructor's defaults and
 * the text is read over them, a load replaces the whole table, and a text that does not parse
 * throws and leaves the previous table standing. Character and weapon tables go in through
 * InitBaseConfigs and are read from BaseConfigs, while the others use InitConfigs and GetConfig.
 * The last tests cover tables that were not loaded and the choice of the language file.
 */
using System;
using Engine;
using Newtonsoft.Json;
using Xunit;

namespace Karnholt.Tests.Data;

public sealed class ConfigTableTests : KarnholtTest
{
    // One character read over the constructor's record: a nested price filled in place, the levels replaced,
    // a list filled, members that are not the file's (or unknown) ignored, a vector given in part.
    private const string CharacterFixture = """
        {"Configs":{"3":{"ConfigId":3,
          "UnlockPrice":{"MoneySilver":5},
          "CharacterLevels":[{"MinHealth":0,"MaxHealth":60,"HealthDecreasePeriod":9}],
          "SuitableWeapons":[4,2],
          "InventoryIndex":9,"WeaponConfig":{"ConfigId":1},"Bogus":{"deep":[1,{"x":2}]},
          "WeaponLocalOffset":{"X":1}}}}
        """;

    [Fact]
    public void ARecordIsReadOverItsConstructorsDefaults()
    {
        CharacterConfigStorage.Instance.InitBaseConfigs(CharacterFixture);
        CharacterConfig config = CharacterConfigStorage.Instance.BaseConfigs[3];

        // The text names no ConfigVersion, which reads as 0 and not as an error.
        Assert.Equal(0, CharacterConfigStorage.Instance.ConfigVersion);
        Assert.Equal(5, config.UnlockPrice.MoneySilver);
        // The file gives only the silver price. Gold keeping its default of 10000 shows that the
        // nested object was filled and not made anew.
        Assert.Equal(10000, config.UnlockPrice.MoneyGold);
        // The file's one level takes the place of the four default ones; adding to them would give
        // 5.
        Assert.Equal(1, config.MaxCharacterLevel);
        Assert.Equal(60, config.GetCharacterLevel(1).MaxHealth);
        Assert.Equal(0f, config.GetCharacterLevel(1).DamageModifier); // a level of the file starts all zero
        Assert.Equal(new short[] { 4, 2 }, config.SuitableWeapons);
        // The 9 in the file is not taken over, since the index is not a member the file may set.
        Assert.Equal(CharacterConfig.InvalidInventoryIndex, config.InventoryIndex);
        Assert.Null(config.WeaponConfig);
        Assert.Equal(new Vec2(1f, 0f), config.WeaponLocalOffset);
        Assert.Equal(50, config.StartHealthPoints);
        Assert.Equal("CharacterDescNameKey", config.CharacterDescNameKey);
    }

    [Fact]
    public void AWeaponsDamageIsTheDefaultValueFilledAndItsLevelIsNotTheFiles()
    {
        WeaponConfigStorage.Instance.InitBaseConfigs("""{"Configs":{"1":{"ConfigId":1,"Damage":{"BaseValue":70},"CurrentUpgradeLevel":3,"Type":0}}}""");
        WeaponConfig weapon = WeaponConfigStorage.Instance.BaseConfigs[1];
        // The file sets BaseValue inside Damage, and the result is read through Value.
        Assert.Equal(70f, weapon.Damage.Value);
        // The file's 3 is ignored, as an upgrade level does not come from the table.
        Assert.Equal(0, weapon.CurrentUpgradeLevel);
        Assert.Equal(2200f, weapon.RotationPower);
        // The file gives neither number: 2200 is the default power, and 44 is what the readable
        // value makes of it.
        Assert.Equal(44, weapon.RotationPowerReadableValue);
    }

    /// <summary>
    /// Health ranges overlap by 20 between neighbours: level 1 ends at 100 where level 2 starts at
    /// 80, then 200 and 180, then 400 and 380. Levels are counted from 1.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 100, float.MaxValue, 1f, 1f, 1f, 1f, 1f, 1f, 1f)]
    [InlineData(2, 80, 200, 5f, 1.2f, 1.2f, 1.44f, 1.44f, 1.2f, 0.83f, 0.9f)]
    [InlineData(3, 180, 400, 2.2f, 1.35f, 1.37f, 2.25f, 2.25f, 1.4f, 0.6f, 0.7f)]
    [InlineData(4, 380, 800, 1.1f, 1.55f, 1.55f, 3.24f, 3.24f, 1.6f, 0.47f, 0.53f)]
    public void ACharacterWithoutLevelsHasTheFourDefaultOnes(int level, int min, int max, float period, float sizeV, float sizeH,
        float mass, float inertia, float damage, float moveSpeed, float rotation)
    {
        CharacterConfigStorage.Instance.InitBaseConfigs("""{"Configs":{"1":{"ConfigId":1}}}""");
        CharacterConfig.CharacterLevel l = CharacterConfigStorage.Instance.BaseConfigs[1].GetCharacterLevel(level);
        // The tuples compare floats without a tolerance, so a default that changes in its last
        // digit already breaks the row.
        Assert.Equal(
            (min, max, period, sizeV, sizeH, mass, inertia, damage, moveSpeed, rotation),
            (l.MinHealth, l.MaxHealth, l.HealthDecreasePeriod, l.SizeVerticalModifier, l.SizeHorizontalModifier, l.MassModifier,
                l.InertiaModifier, l.DamageModifier, l.MoveSpeedModifier, l.WeaponRotationPowerModifier));
    }

    [Fact]
    public void RecordsGivingOnlyTheirIdKeepTheirDefaults()
    {
        WeaponConfigStorage.Instance.InitBaseConfigs("""{"Configs":{"1":{"ConfigId":1}}}""");
        WeaponConfig weapon = WeaponConfigStorage.Instance.BaseConfigs[1];
        // Compared bit by bit, so that no rounding in a decimal literal can hide a difference. The
        // constant is above int.MaxValue and needs unchecked to become an int.
        Assert.Equal(unchecked((int)0xC2DFDF3C), BitConverter.SingleToInt32Bits(weapon.MassCenter.Y));
        Assert.Equal((50f, 200f, 0.5f, 720f, true, true), (weapon.Damage.Value, weapon.Mass, weapon.ActivationTime, weapon.ImpactImpulseModifier, weapon.Available, weapon.Buyable));

        MapConfigStorage.Instance.InitConfigs("""{"Configs":{"4":{"ConfigId":4,"SceneName":"Arena09"}}}""");
        MapConfig map = MapConfigStorage.Instance.GetConfig(4)!;
        Assert.Equal((BattleType.DeathMatch, new Vec2(6000f, 6000f), new Vec2(300f, 300f)), (map.BattleType, map.MapSize, map.SectorSize));

        StaticEntityConfigStorage.Instance.InitConfigs("""{"Configs":{"2":{"ConfigId":2}}}""");
        StaticEntityConfig pickup = StaticEntityConfigStorage.Instance.GetConfig(2)!;
        Assert.Equal(StaticEntityConfig.Type.Food, pickup.StaticEntityType);
        // The order of the corners counts too: they run round the square from (22, 22), and a
        // swapped pair would fail.
        Assert.Equal(new[] { new Vec2(22f, 22f), new Vec2(-22f, 22f), new Vec2(-22f, -22f), new Vec2(22f, -22f) }, pickup.BodyShape);

        ProjectileConfigStorage.Instance.InitConfigs("""{"Configs":{"1":{"ConfigId":1}}}""");
        ProjectileConfig projectile = ProjectileConfigStorage.Instance.GetConfig(1)!;
        Assert.Equal((1f, 3f, 200f, 200f, 3.5f), (projectile.Radius, projectile.PhysicalLength, projectile.Mass, projectile.ShootImpulse, projectile.LifeTime));
    }

    [Fact]
    public void TheCameraTableIsKeyedByItsKeyAndWritesItsVectorsInLowerCase()
    {
        // The key 3 and the record's own id 7 differ on purpose, to show which of them GetConfig
        // goes by.
        CharacterCameraConfigStorage.Instance.InitConfigs(
            """{"Configs":{"3":{"CharacterCameraConfigId":7,"FocusOffset_min":{"x":1,"y":2},"FocusOffset_delta":{"y":4,"X":9}}}}""");
        CharacterCameraConfig camera = CharacterCameraConfigStorage.Instance.GetConfig(3)!;
        Assert.Null(CharacterCameraConfigStorage.Instance.GetConfig(7));
        Assert.Equal(new System.Numerics.Vector2(1f, 2f), camera.FocusOffset_min);
        // Only the lower-case y is read for this vector; the upper-case X with its 9 is passed
        // over and that component stays 0.
        Assert.Equal(new System.Numerics.Vector2(0f, 4f), camera.FocusOffset_delta);
        Assert.Equal((34f, 90f, 2.5f), (camera.Distance_min, camera.Height_min, camera.RotationDamping));

        string written = CharacterCameraConfigStorage.Instance.Serialize();
        Assert.Contains("\"FocusOffset_min\":{\"x\":1.0,\"y\":2.0}", written);
        // The written text goes back in, so Serialize has to produce the same member names that
        // the reader accepts.
        CharacterCameraConfigStorage.Instance.InitConfigs(written);
        Assert.Equal(new System.Numerics.Vector2(1f, 2f), CharacterCameraConfigStorage.Instance.GetConfig(3)!.FocusOffset_min);
    }

    [Fact]
    public void AReloadReplacesATableWhole()
    {
        MapConfigStorage.Instance.InitConfigs("""{"ConfigVersion":1,"Configs":{"1":{"ConfigId":1,"SceneName":"Arena01"},"2":{"ConfigId":2}}}""");
        // A reference kept across the reload, as a caller in the middle of its work might have.
        MapConfig held = MapConfigStorage.Instance.GetConfig(1)!;

        MapConfigStorage.Instance.InitConfigs("""{"ConfigVersion":2,"Configs":{"1":{"ConfigId":1,"SceneName":"Arena05"}}}""");

        Assert.Equal(2, MapConfigStorage.Instance.GetConfigVersion());
        Assert.Equal("Arena05", MapConfigStorage.Instance.GetConfig(1)!.SceneName);
        // Record 2 is absent from the second text; merging the tables would have kept it.
        Assert.Null(MapConfigStorage.Instance.GetConfig(2));
        // The reload makes new records and does not write into old ones, so the held one still
        // says Arena01.
        Assert.Equal("Arena01", held.SceneName);
    }

    /// <summary>
    /// Besides broken JSON, these rows hold well-formed texts of the wrong shape: a key that is no
    /// number, a null table, a null record, an object where the levels need an array, and a
    /// complete table followed by a second value.
    /// </summary>
    [Theory]
    [InlineData("map", "")]
    [InlineData("map", "null")]
    [InlineData("map", "{\"ConfigVersion\":9,")]
    [InlineData("map", "<html>Not Found</html>")]
    [InlineData("map", "{\"Configs\":{\"first\":{}}}")]
    [InlineData("map", "{\"Configs\":{\"1\":{\"MapSize\":\"wide\"}}}")]
    [InlineData("map", "{\"Configs\":null}")]
    [InlineData("map", "{\"Configs\":{\"1\":null}}")]
    [InlineData("map", "{\"ConfigVersion\":9,\"Configs\":{}} {}")]
    [InlineData("character", "{\"Configs\":{\"1\":{\"StartHealthPoints\":\"many\"}}}")]
    [InlineData("levels", "{\"Configs\":[null]}")]
    [InlineData("levels", "{\"Configs\":{}}")]
    public void ATextThatDoesNotParseLeavesThePreviousTable(string table, string text)
    {
        // Version 4 goes into the three tables first. Some of the bad texts carry version 9, so 4
        // afterwards shows that not even the version was taken from them.
        MapConfigStorage.Instance.InitConfigs("""{"ConfigVersion":4,"Configs":{"1":{"ConfigId":1}}}""");
        CharacterConfigStorage.Instance.InitBaseConfigs("""{"ConfigVersion":4,"Configs":{"1":{"ConfigId":1}}}""");
        ExpLevelConfigStorage.Instance.InitConfigs("""{"ConfigVersion":4,"Configs":[{"Level":1,"MaxExp":9}]}""");
        MapConfig map = MapConfigStorage.Instance.GetConfig(1)!;

        Action load = table switch
        {
            "map" => () => MapConfigStorage.Instance.InitConfigs(text),
            "character" => () => CharacterConfigStorage.Instance.InitBaseConfigs(text),
            _ => () => ExpLevelConfigStorage.Instance.InitConfigs(text),
        };
        // ThrowsAny also accepts subclasses, which matters because Newtonsoft throws different
        // ones for bad syntax and for a wrong type.
        Assert.ThrowsAny<JsonException>(load);

        // The very same record object has to remain, not an equal one rebuilt from somewhere.
        Assert.Same(map, MapConfigStorage.Instance.GetConfig(1));
        Assert.Equal(4, MapConfigStorage.Instance.GetConfigVersion());
        Assert.Equal(4, CharacterConfigStorage.Instance.ConfigVersion);
        Assert.Equal(4, ExpLevelConfigStorage.Instance.ConfigVersion);
        Assert.True(ExpLevelConfigStorage.Instance.IsValid());
    }

    [Fact]
    public void ATableNeverLoadedReadsAsEmpty()
    {
        // The default character is the table's first, which an empty table lacks.
        ExpectLoggedError("Cannot find CharacterConfig with id =1");
        Assert.Null(ProjectileConfigStorage.Instance.GetConfig(1));
        Assert.Equal(0, ProjectileConfigStorage.Instance.GetConfigVersion());
        Assert.Empty(CharacterConfigStorage.Instance.BaseConfigs);
        Assert.Null(CharacterConfigStorage.Instance.CreateDefaultConfig());
        Assert.False(ExpLevelConfigStorage.Instance.IsValid());

        // Replace also works on a table without any load before it and files the record under its
        // ConfigId.
        ProjectileConfigStorage.Instance.Replace(new ProjectileConfig { ConfigId = 6 });
        Assert.Equal(6, ProjectileConfigStorage.Instance.GetConfig(6)!.ConfigId);
    }

    /// <summary>
    /// German goes by "ge", not the usual "de", and a language without a file of its own gets the
    /// English one.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Russian, "Config/language/ru")]
    [InlineData(SystemLanguage.Polish, "Config/language/pl")]
    [InlineData(SystemLanguage.German, "Config/language/ge")]
    [InlineData(SystemLanguage.French, "Config/language/fr")]
    [InlineData(SystemLanguage.English, "Config/language/en")]
    [InlineData(SystemLanguage.Unknown, "Config/language/en")]
    public void TheLanguageFileFollowsTheLocale(SystemLanguage language, string path)
    {
        Application.SystemLanguage = language;
        Assert.Equal(path, ConfigStorage.LangConfigPath);
    }
}
