/*
 * Checks that the weapon and character storages hand out copies independent of their tables, and
 * how a weapon copy moves between upgrade levels. The constructor loads the weapon table into the
 * shared storage before each test, and Copy draws from it; tests that need characters load that
 * table themselves. Some tests then reload or alter the table to see what reaches copies already
 * taken and what reaches later ones.
 */
using System.Collections.Generic;
using System.Linq;
using Engine;
using Xunit;

namespace Karnholt.Tests.Data;

public sealed class OwnedItemConfigTests : KarnholtTest
{
    // Base damage 40; the three levels add 5, 7 and 11.
    private const string Weapons = """
        {"ConfigVersion":1,"Configs":{
          "1":{"ConfigId":1,"Damage":{"BaseValue":40},"LevelUpgradeConfigs":[
            {"ToLevel":1,"DamageDelta":5,"UpgradeChance":100,"Price":{"Resource1":3}},
            {"ToLevel":2,"DamageDelta":7,"UpgradeChance":80,"Price":{"Resource2":6}},
            {"ToLevel":3,"DamageDelta":11,"UpgradeChance":60,"Price":{"Resource3":9}}]},
          "2":{"ConfigId":2,"LevelUpgradeConfigs":[]},
          "3":{"ConfigId":3}}}
        """;

    public OwnedItemConfigTests()
    {
        // The storage is shared and one test upgrades a table record in place, so loading afresh
        // gives each test untouched records.
        WeaponConfigStorage.Instance.InitBaseConfigs(Weapons);
    }

    /// <summary>
    /// CreateConfig returns null for an id the table lacks, so callers must pass an id from the
    /// table loaded at that moment.
    /// </summary>
    private static WeaponConfig Copy(short id) => WeaponConfigStorage.Instance.CreateConfig(id)!;

    [Fact]
    public void LevelsAddTheirDamageOnceAndADowngradeKeepsTheFirst()
    {
        WeaponConfig weapon = Copy(1);
        Assert.Equal((0, 40f), (weapon.CurrentUpgradeLevel, weapon.Damage.Value));
        Assert.Equal(1, weapon.GetNextLevelUpgradeConfig()!.ToLevel);

        // Deltas add up over the levels passed: 40 + 5 + 7 + 11 = 63. Asking for level 3 again
        // must add nothing.
        weapon.UpgradeToLevel(3);
        Assert.Equal((3, 63f), (weapon.CurrentUpgradeLevel, weapon.Damage.Value));
        Assert.Null(weapon.GetNextLevelUpgradeConfig());
        weapon.UpgradeToLevel(3);
        Assert.Equal(63f, weapon.Damage.Value);

        // The downgrade stops at level 1, not 0, so the first delta stays: 40 + 5 = 45. The next
        // step adds 7 for 52, which shows that the higher deltas were taken off and can be applied
        // again.
        weapon.DowngradeToBaseLevel();
        Assert.Equal((1, 45f), (weapon.CurrentUpgradeLevel, weapon.Damage.Value));
        weapon.UpgradeToNextLevel();
        Assert.Equal((2, 52f), (weapon.CurrentUpgradeLevel, weapon.Damage.Value));
        Assert.Equal(9, weapon.GetNextLevelUpgradeConfig()!.Price.Resource3);
        Assert.Null(weapon.GetLevelUpgradeConfig(4));
    }

    /// <summary>
    /// The ids stand for three level records, an empty list and no list at all; level 4 is out of
    /// reach for all of them.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void ALevelBeyondTheRecordsIsRefusedBeforeAnyIsApplied(short id)
    {
        WeaponConfig weapon = Copy(id);
        Assert.Throws<System.InvalidOperationException>(() => weapon.UpgradeToLevel(4));
        // The range is checked before any delta is applied. Otherwise weapon 1 would be left at
        // level 3 with 63 damage after the throw.
        Assert.Equal(0, weapon.CurrentUpgradeLevel);
        weapon.UpgradeToLevel(0);
        // Level 0 is accepted even without records and changes nothing. Weapons 2 and 3 give no
        // damage in the table and read the default of 50.
        Assert.Equal(id == 1 ? 40f : 50f, weapon.Damage.Value);
        Assert.Equal(id == 1, weapon.GetNextLevelUpgradeConfig() != null);
    }

    [Fact]
    public void CopiesAreIndependentOfEachOtherAndOfTheTable()
    {
        CharacterConfigStorage.Instance.InitBaseConfigs("""{"Configs":{"1":{"ConfigId":1,"UnlockPrice":{"MoneyGold":300},"SuitableWeapons":[1]}}}""");
        CharacterConfig a = CharacterConfigStorage.Instance.CreateDefaultConfig()!;
        CharacterConfig b = CharacterConfigStorage.Instance.CreateDefaultConfig()!;
        // The changes reach different depths: a plain value, a nested price, a level entry, the
        // weapon list and an attached weapon with its own price records. A shallow copy would leak
        // the nested ones into b or the table.
        a.InventoryIndex = 4;
        a.UnlockPrice.MoneyGold = 1;
        a.GetCharacterLevel(2).MaxHealth = 1;
        a.AddSuitableWeapon(7);
        a.WeaponConfig = Copy(1);
        a.WeaponConfig.UpgradeToLevel(2);
        a.WeaponConfig.LevelUpgradeConfigs![0].Price.Resource1 = 99;

        foreach (CharacterConfig other in new[] { b, CharacterConfigStorage.Instance.BaseConfigs[1] })
        {
            Assert.Equal((-1, 300, 200), (other.InventoryIndex, other.UnlockPrice.MoneyGold, other.GetCharacterLevel(2).MaxHealth));
            Assert.Equal(new short[] { 1 }, other.SuitableWeapons);
            Assert.Null(other.WeaponConfig);
        }
        // The price changed to 99 sat inside an array element, so reading 3 here proves that the
        // elements are copied and not just the array.
        WeaponConfig fresh = Copy(1);
        Assert.Equal((0, 40f, 3), (fresh.CurrentUpgradeLevel, fresh.Damage.Value, fresh.LevelUpgradeConfigs![0].Price.Resource1));
    }

    [Fact]
    public void ACopyTakesPrivateStateAlongAndKeepsItsOwn()
    {
        // The table's own record is never upgraded in the game; here it stands for a record with private state.
        WeaponConfig record = WeaponConfigStorage.Instance.BaseConfigs[1];
        record.UpgradeToLevel(2);

        WeaponConfig copy = Copy(1);
        Assert.Equal((2, 52f), (copy.CurrentUpgradeLevel, copy.Damage.Value));
        // Downgrading the copy gives 40 + 5 = 45, so it took along what is needed to undo level 2,
        // while the record stays at 52.
        copy.DowngradeToBaseLevel();
        Assert.Equal((1, 45f), (copy.CurrentUpgradeLevel, copy.Damage.Value));
        Assert.Equal((2, 52f), (record.CurrentUpgradeLevel, record.Damage.Value));
    }

    [Fact]
    public void AReloadReplacesTheTableWhileAnOwnedCopyKeepsItsValues()
    {
        ExpectLoggedError("Cannot find WeaponConfig with id =2");
        WeaponConfig owned = Copy(1);
        owned.UpgradeToLevel(1);

        // The new table has only weapon 1, without levels. Id 2 is therefore gone, while the owned
        // copy keeps 45 damage and its three level records.
        WeaponConfigStorage.Instance.InitBaseConfigs("""{"ConfigVersion":2,"Configs":{"1":{"ConfigId":1,"Damage":{"BaseValue":99}}}}""");

        Assert.Equal(2, WeaponConfigStorage.Instance.ConfigVersion);
        Assert.Equal(99f, Copy(1).Damage.Value);
        Assert.Null(WeaponConfigStorage.Instance.CreateConfig(2));
        Assert.True(EngineLog.Contains(LogType.Error, "Cannot find WeaponConfig with id =2"));
        Assert.Equal((1, 45f, 3), (owned.CurrentUpgradeLevel, owned.Damage.Value, owned.LevelUpgradeConfigs!.Length));
    }

    [Fact]
    public void AvailableCopiesComeInFileOrder()
    {
        CharacterConfigStorage.Instance.InitBaseConfigs(
            """{"Configs":{"5":{"ConfigId":5},"2":{"ConfigId":2,"Available":false},"9":{"ConfigId":9},"7":{"ConfigId":7}}}""");
        // Replacing an existing id keeps its place in the order, whereas adding puts a new id at
        // the end and throws on one already present, as with 9 below.
        CharacterConfigStorage.Instance.Replace(new CharacterConfig { ConfigId = 2, Available = false });
        CharacterConfigStorage.Instance.AddBaseConfig(new CharacterConfig { ConfigId = 1 });

        Assert.Equal(new[] { 5, 2, 9, 7, 1 }, CharacterConfigStorage.Instance.BaseConfigs.Keys.Select(id => (int)id));
        List<CharacterConfig> available = CharacterConfigStorage.Instance.CreateAvailableConfigs();
        Assert.Equal(new[] { 5, 9, 7, 1 }, available.Select(c => (int)c.ConfigId));
        Assert.DoesNotContain(available, c => ReferenceEquals(c, CharacterConfigStorage.Instance.BaseConfigs[c.ConfigId]));
        Assert.Throws<System.ArgumentException>(() => CharacterConfigStorage.Instance.AddBaseConfig(new CharacterConfig { ConfigId = 9 }));

        // Loading drops the earlier records, so only the unavailable one remains and the result is
        // an empty list, not null.
        CharacterConfigStorage.Instance.InitBaseConfigs("""{"Configs":{"3":{"ConfigId":3,"Available":false}}}""");
        Assert.Empty(CharacterConfigStorage.Instance.CreateAvailableConfigs());
    }
}
