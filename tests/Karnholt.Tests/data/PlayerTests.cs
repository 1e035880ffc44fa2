/*
 * Checks what a Player reads from its properties and its character, weapon and quest records, and
 * how it combines them with the config tables. The constructor loads two characters and two
 * weapons into the shared storages, from which Player draws a fresh copy for each owned item.
 * Tests that need filled records use Inventory, which opens the record dictionaries; the slot
 * tests go through SetCharacterSlots. Quest and experience tables are loaded only where a test
 * needs them.
 */
using System.Collections.Generic;
using System.Linq;
using Engine;
using Xunit;

namespace Karnholt.Tests.Data;

public sealed class PlayerTests : KarnholtTest
{
    private const string Characters = """
        {"ConfigVersion":1,"Configs":{
          "1":{"ConfigId":1,"UnlockPrice":{"MoneyGold":300}},
          "2":{"ConfigId":2,"Available":false}}}
        """;

    // Base damage 40.9; the levels add 5, 7 and 11.
    private const string Weapons = """
        {"ConfigVersion":1,"Configs":{
          "1":{"ConfigId":1,"WeaponNameKey":"axe","RotationPower":2230,"Damage":{"BaseValue":40.9},"LevelUpgradeConfigs":[
            {"ToLevel":1,"DamageDelta":5,"UpgradeChance":100,"Price":{"Resource1":3}},
            {"ToLevel":2,"DamageDelta":7,"UpgradeChance":80,"Price":{"Resource2":6}},
            {"ToLevel":3,"DamageDelta":11,"UpgradeChance":60,"Price":{"Resource3":9}}]},
          "2":{"ConfigId":2,"LevelUpgradeConfigs":[]}}}
        """;

    /// <summary>
    /// The tables must be in place before a test asks a player for a config, since an unknown id
    /// gives null and a logged error.
    /// </summary>
    public PlayerTests()
    {
        CharacterConfigStorage.Instance.InitBaseConfigs(Characters);
        WeaponConfigStorage.Instance.InitBaseConfigs(Weapons);
    }

    /// <summary>A player whose record dictionaries a test fills directly.</summary>
    private sealed class Inventory : Player
    {
        /// <summary>
        /// The record properties ask Player on each access and hold nothing themselves, so a
        /// dictionary that Player puts in place of a bad value is seen by the next add.
        /// </summary>
        public OrderedDictionary<short, CharacterData> CharacterRecords => CharacterDataProperty;

        public OrderedDictionary<short, WeaponData> WeaponRecords => WeaponDataProperty;

        public OrderedDictionary<short, QuestData> QuestRecords => QuestsDataProperty;

        /// <summary>
        /// Gives a test the raw property bag, so it can store a value of the wrong type under a
        /// record key.
        /// </summary>
        public PropertiesStorage Bag => CommonProperties;

        /// <summary>
        /// Records are keyed by inventory index, so one config may be owned several times, but
        /// adding the same index twice throws. The new record starts with weapon index 0 and
        /// locked.
        /// </summary>
        public void AddCharacter(short configId, short inventoryIndex) =>
            CharacterRecords.Add(inventoryIndex, new CharacterData(GetCharacterConfig(configId, inventoryIndex)!, 0, true));

        public void AddWeapon(short inventoryIndex, int showOrderPriority)
        {
            // The priority is set on this weapon's own copy, so weapons sharing config 2 can each
            // have a different one.
            WeaponConfig weapon = GetWeaponConfig(2, inventoryIndex)!;
            weapon.ShowOrderPriority = showOrderPriority;
            WeaponRecords.Add(inventoryIndex, new WeaponData(weapon));
        }
    }

    [Fact]
    public void AFreshPlayerReadsZeroesAndNothingElse()
    {
        var player = new Player();
        Assert.Equal((0, null, 0, 0, 0, 0), (player.UserId, player.Name, player.MoneySilver, player.MoneyGold, player.ExpTotal, player.Rating));
        Assert.Equal(new int[8], new[] { player.Resource1, player.Resource2, player.Resource3, player.Resource4, player.Resource5, player.Resource6, player.Resource7, player.Resource8 });
        Assert.Null(player.SocialChallenges);
        // ExpTotal reads 0 whether or not it was assigned; ExpTotalValid tells the two apart,
        // turning true below once 0 is set explicitly.
        Assert.False(player.ExpTotalValid);
        Assert.False(player.IsHero);
        Assert.Empty(player.Characters);
        Assert.Empty(player.Weapons);
        Assert.Empty(player.Quests);
        Assert.Null(player.DeployCharacterConfig);

        player = new Player(42) { Rating = 1200, ExpTotal = 0 };
        Assert.Equal((42, 1200), (player.UserId, player.Rating));
        Assert.True(player.ExpTotalValid);
        Assert.Equal(0, EngineLog.ProblemCount);
    }

    [Fact]
    public void APriceReadsThePlayersAmounts()
    {
        var price = new Price { MoneyGold = 10, Resource8 = 2 };
        var player = new Player { MoneyGold = 10, Resource8 = 1 };
        // Gold matches exactly and is enough; the one missing unit of Resource8 alone blocks the
        // purchase.
        Assert.False(price.CanBuy(player));
        Assert.Equal(1, price.GetMissingResources(player).Resource8);
        player.Resource8 = 2;
        Assert.True(price.CanBuy(player));
    }

    [Fact]
    public void CharactersKeepTheOrderTheyFirstArrivedIn()
    {
        var player = new Inventory();
        player.AddCharacter(1, 5);
        player.AddCharacter(2, 1);
        player.AddCharacter(1, 3);
        Player.CharacterData first = player.Characters[0];

        // A merge into an existing index keeps its place.
        player.CharacterRecords[1].CopyValuesFrom(new Player.CharacterData(player.GetCharacterConfig(1, 1)!, 4, false));

        Player.CharacterData[] characters = player.Characters;
        // The order 5, 1, 3 is sorted neither by index nor by config. The merge turned index 1
        // from config 2 to config 1, which is why the next line reads 1 three times.
        Assert.Equal(new short[] { 5, 1, 3 }, characters.Select(static c => c.CharacterInventoryIndex));
        Assert.Equal(new short[] { 1, 1, 1 }, characters.Select(static c => c.CharacterConfigId));
        Assert.Equal((4, false), (characters[1].WeaponInventoryIndex, characters[1].IsLocked));
        Assert.Same(first, characters[0]);
        // Each read builds a new array around the same record objects, so a caller may reorder the
        // array but shares the records.
        Assert.NotSame(characters, player.Characters);
    }

    [Fact]
    public void WeaponsComeByShowPriorityAndTiesKeepTheirArrivalOrder()
    {
        ExpectLoggedError("Cannot find weapon with inventory index 9");
        var player = new Inventory();
        player.AddWeapon(10, 3);
        player.AddWeapon(11, 1);
        player.AddWeapon(12, 3);
        player.AddWeapon(13, 0);
        player.AddWeapon(14, 1);

        List<Player.WeaponData> weapons = player.Weapons;
        // Priorities sort upwards: 13 has 0, 11 and 14 have 1, 10 and 12 have 3. Keeping 11 before
        // 14 and 10 before 12 takes a stable sort.
        Assert.Equal(new short[] { 13, 11, 14, 10, 12 }, weapons.Select(static w => w.WeaponInventoryIndex));
        // The list belongs to the caller; clearing it must leave the player's weapons alone.
        weapons.Clear();
        Assert.Equal(5, player.Weapons.Count);

        Assert.Same(player.WeaponRecords[12], player.GetWeapon(12));
        Assert.Null(player.GetWeapon(9));
        Assert.Equal(["Cannot find weapon with inventory index 9"], Logged(LogType.Error));
    }

    [Fact]
    public void QuestsInProgressAreListedAndFinishedOnesKept()
    {
        QuestConfigStorage.Instance.InitConfigs("""
            {"Configs":{"3":{"QuestConfigId":3,"Type":5,"GoldReward":40,"FacebookId":"fb3","VkontakeId":"vk3"},"4":{"QuestConfigId":4},"6":{"QuestConfigId":6}}}
            """);
        QuestConfig steal = QuestConfigStorage.Instance.GetConfig(3)!;
        var player = new Inventory();
        // The numbers are current and maximum points. Quest 4 stands at 2 of 2 and so is finished:
        // it drops out of Quests but GetQuest still finds it.
        player.QuestRecords.Add(6, new Player.QuestData(QuestConfigStorage.Instance.GetConfig(6)!, 1, 2));
        player.QuestRecords.Add(4, new Player.QuestData(QuestConfigStorage.Instance.GetConfig(4)!, 2, 2));
        player.QuestRecords.Add(3, new Player.QuestData(steal, 0, 5));

        Assert.Equal(new short[] { 6, 3 }, player.Quests.Select(static q => q.QuestInventoryIndex));
        Assert.Equal(2, player.GetQuest(4)!.CurrentProgressPoints);
        // An unknown quest gives null without logging, unlike GetWeapon, which logs an error for
        // an unknown index.
        Assert.Null(player.GetQuest(5));
        Assert.Equal(0, EngineLog.ProblemCount);

        // Progress moves, the quest stays the table's record; reaching the maximum takes it off the list.
        Player.QuestData quest = player.GetQuest(3)!;
        // The source is deliberately built on quest 4's config. Only its points, 5 of 5, may be
        // taken over; the quest keeps its own config and leaves the list as finished.
        quest.CopyValuesFrom(new Player.QuestData(QuestConfigStorage.Instance.GetConfig(4)!, 5, 5));
        Assert.Same(steal, quest.QuestConfig);
        Assert.Equal((3, 3, 40, "[quest_StealResources_text]", "fb3", "vk3"),
            (quest.QuestInventoryIndex, quest.ImageId, quest.GoldReward, quest.DescKey, quest.FacebookId, quest.VkontakeId));
        Assert.Equal(new short[] { 6 }, player.Quests.Select(static q => q.QuestInventoryIndex));
    }

    [Fact]
    public void AMistypedRecordValueGivesWayToAnEmptyDictionary()
    {
        ExpectLoggedError("Property 64 holds Byte[]");
        var player = new Inventory();
        player.Bag.SetProperty(Player.Property.CharactersData, new byte[6]);
        Assert.Empty(player.Characters);
        Assert.Single(Logged(LogType.Exception));
        // The empty dictionary must be kept, not just returned for one read, or the character
        // added here would be missing from the next read.
        player.AddCharacter(1, 1);
        Assert.Single(player.Characters);
    }

    [Fact]
    public void OwnedConfigsAreFreshCopiesWithTheirInventoryIndex()
    {
        ExpectLoggedError("Cannot find CharacterConfig with id =9");
        ExpectLoggedError("Cannot find WeaponConfig with id =9");
        var player = new Player();
        CharacterConfig a = player.GetCharacterConfig(1, 4)!;
        CharacterConfig b = player.GetCharacterConfig(1, 5)!;
        WeaponConfig weapon = player.GetWeaponConfig(1, 7)!;
        // Changing one copy must show neither in the other copy nor in the table, which both still
        // read 300. Likewise a second copy of weapon 1 starts at level 0 again.
        a.UnlockPrice.MoneyGold = 1;
        weapon.UpgradeToLevel(2);

        CharacterConfig table = CharacterConfigStorage.Instance.BaseConfigs[1];
        // A table record keeps its inventory index of -1; only the copies are stamped with the
        // index asked for.
        Assert.Equal((4, 5, -1), (a.InventoryIndex, b.InventoryIndex, table.InventoryIndex));
        Assert.Equal((300, 300), (b.UnlockPrice.MoneyGold, table.UnlockPrice.MoneyGold));
        Assert.Equal((7, 0), (weapon.InventoryIndex, player.GetWeaponConfig(1, 7)!.CurrentUpgradeLevel));
        Assert.Equal((-1, 40.9f), (WeaponConfigStorage.Instance.BaseConfigs[1].InventoryIndex, WeaponConfigStorage.Instance.BaseConfigs[1].Damage.Value));

        Assert.Null(player.GetCharacterConfig(9, 1));
        Assert.Null(player.GetWeaponConfig(9, 1));
        Assert.Equal(["Cannot find CharacterConfig with id =9", "Cannot find WeaponConfig with id =9"], Logged(LogType.Error));
    }

    [Fact]
    public void SlotsGetCharacterCopiesCarryingWeaponCopies()
    {
        ExpectLoggedError("Cannot find CharacterConfig with id =9");
        ExpectLoggedError("Cannot find WeaponConfig with id =9");
        var player = new Player { ActiveCharacterSlotIndex = 1 };
        // Each tuple holds the character's config id and inventory index, then the weapon's config
        // id and inventory index. Its position in the list is the slot number.
        player.SetCharacterSlots([(1, 4, 1, 7), (2, 5, 2, 8), (1, 6, 1, 9)]);

        CharacterConfig deployed = player.DeployCharacterConfig!;
        // The deployed character is the active slot's own object and not another copy, so changes
        // to it show in the slot.
        Assert.Same(player.GetSlot(1), deployed);
        Assert.Equal((2, 5, 2, 8), (deployed.ConfigId, deployed.InventoryIndex, deployed.WeaponConfig!.ConfigId, deployed.WeaponConfig.InventoryIndex));
        Assert.Equal((0, 40.9f), (player.GetSlot(0)!.WeaponConfig!.CurrentUpgradeLevel, player.GetSlot(0)!.WeaponConfig!.Damage.Value));
        // Slots 0 and 2 both name weapon config 1, yet each must own its copy, or upgrading one
        // would upgrade the other.
        Assert.NotSame(player.GetSlot(0)!.WeaponConfig, player.GetSlot(2)!.WeaponConfig);
        Assert.Null(CharacterConfigStorage.Instance.BaseConfigs[1].WeaponConfig);

        // A slot naming what the tables lack stays empty; the others are filled.
        player.SetCharacterSlots([(9, 1, 1, 1), (1, 2, 9, 2), (1, 3, 1, 3)]);
        // Slot 0 names an unknown character and slot 1 an unknown weapon. A missing weapon empties
        // the whole slot although its character exists, and since slot 1 is still active there is
        // nothing to deploy.
        Assert.Null(player.GetSlot(0));
        Assert.Null(player.DeployCharacterConfig);
        Assert.Equal(3, player.GetSlot(2)!.InventoryIndex);
        Assert.Equal(2, Logged(LogType.Error).Count);
    }

    [Fact]
    public void SlotRecordsBeyondFiveAreDropped()
    {
        ExpectLoggedError("Too many character slots for player 8");
        var player = new Player(8);
        // Seven records fill slots 0 to 4 and the rest are ignored. The list is not refused as a
        // whole, and the error states the full count of 7.
        player.SetCharacterSlots(Enumerable.Range(0, 7).Select(static i => ((short)1, (short)i, (short)1, (short)i)).ToList());
        Assert.Equal(4, player.GetSlot(4)!.InventoryIndex);
        Assert.Equal(["Too many character slots for player 8: 7"], Logged(LogType.Error));
    }

    /// <summary>
    /// The damage shown is cut to a whole number, not rounded: 40.9 shows as 40, and 40.9 + 5 =
    /// 45.9 as 45. Speed stays 44 because levels add only damage. At level 3 nothing follows, so
    /// the price is null and delta and chance are 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 40, 44, 3, 5, 100)]
    [InlineData(1, 1, 45, 44, 6, 7, 80)]
    [InlineData(2, 2, 52, 44, 9, 11, 60)]
    [InlineData(3, 3, 63, 44, null, 0, 0)]
    public void AWeaponRecordShowsItsLevelAndItsNextUpgrade(short level, short expectedLevel, int damage, int speed, int? nextPriceResource, int nextDelta, int nextChance)
    {
        WeaponConfig config = new Player().GetWeaponConfig(1, 3)!;
        config.UpgradeToLevel(level);
        var weapon = new Player.WeaponData(config);

        Assert.Equal((1, 3, expectedLevel, "axe"), (weapon.WeaponConfigId, weapon.WeaponInventoryIndex, weapon.WeaponUpgradeLevel, weapon.TitleKey));
        Assert.Equal((damage, speed), (weapon.CurrentDamage, weapon.CurrentSpeed));
        Price? next = weapon.BlacksmithUpgradePrice;
        // Each level record charges just one of these three resources, so their sum is that amount
        // whichever it is.
        Assert.Equal(nextPriceResource, next == null ? null : next.Resource1 + next.Resource2 + next.Resource3);
        Assert.Equal((nextDelta, nextChance), (weapon.NextUpgradeDamageDelta, weapon.BlacksmithUpgradeChance));
    }

    [Fact]
    public void AWeaponRecordFollowsTheCopyItTakes()
    {
        var player = new Player();
        var weapon = new Player.WeaponData(player.GetWeaponConfig(1, 3)!);
        WeaponConfig upgraded = player.GetWeaponConfig(1, 3)!;
        upgraded.UpgradeToLevel(3);
        weapon.CopyValuesFrom(new Player.WeaponData(upgraded));
        // The record takes over the other's config object itself, so level and damage follow it,
        // whereas a quest keeps its own config in a merge.
        Assert.Same(upgraded, weapon.WeaponConfig);
        Assert.Equal((3, 63), (weapon.WeaponUpgradeLevel, weapon.CurrentDamage));
        Assert.Null(weapon.BlacksmithUpgradePrice);
    }

    /// <summary>
    /// The table has two bands, 0 to 99 and 100 to 249, so 99 and 100 fall either side of the
    /// border. A total in neither band, be it -1 or 300, gives 3, one more than the number of
    /// bands.
    /// </summary>
    [Theory]
    [InlineData(-1, 3)]
    [InlineData(0, 1)]
    [InlineData(99, 1)]
    [InlineData(100, 2)]
    [InlineData(300, 3)]
    public void TheExperienceLevelFollowsTheTotal(int expTotal, short level)
    {
        ExpLevelConfigStorage.Instance.InitConfigs("""{"Configs":[{"MinExp":0,"MaxExp":99},{"MinExp":100,"MaxExp":249}]}""");
        var player = new Player { ExpTotal = expTotal };
        Assert.Equal(level, player.ExpLevel);
        // The second read guards a remembered level, and the new total below guards against
        // keeping that level too long.
        Assert.Equal(level, player.ExpLevel);
        player.ExpTotal = 150;
        Assert.Equal(2, player.ExpLevel);
    }

    [Fact]
    public void ALevelTableLoadedLaterIsSeen()
    {
        var player = new Player { ExpTotal = 150 };
        Assert.Equal(1, player.ExpLevel);
        // The total does not change between the two reads, so a level remembered from before must
        // not outlive the table it was worked out from. Until the table is loaded the level is 1.
        ExpLevelConfigStorage.Instance.InitConfigs("""{"Configs":[{"MinExp":0,"MaxExp":99},{"MinExp":100,"MaxExp":249}]}""");
        Assert.Equal(2, player.ExpLevel);
    }
}
