/*
 * Checks how hero data from the server turns into the hero's characters, weapons, quests and
 * resources. Most tests skip the network: they pack records with Blob, wrap them as a hero data
 * parameter with Apply and hand them to the player storage, while the last one sends the same data
 * through a response and events. The constructor loads the character, weapon and quest tables
 * before any update, because records refer to entries in them. Hero and player storage are
 * singletons read through static properties, and Masks collects the property mask of the hero's
 * change events, so tests clear it when earlier events must not count.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.Linq;
using Core;
using Engine;
using Realtime;
using Xunit;

namespace Karnholt.Tests.Session.Login;

public sealed class HeroDataTests : LoginTest
{
    private const int HeroId = 42;

    private readonly EventObserver<HeroEvent> _heroObserver = new();

    public HeroDataTests()
    {
        CharacterConfigStorage.Instance.InitBaseConfigs(Resources.LoadText(ConfigStorage.CharacterConfigPath)!);
        WeaponConfigStorage.Instance.InitBaseConfigs(Resources.LoadText(ConfigStorage.WeaponConfigPath)!);
        QuestConfigStorage.Instance.InitConfigs(Resources.LoadText(ConfigStorage.QuestConfigPath)!);
        _ = Hero.Instance;
        _heroObserver.Subscribe(OnHeroEvent);
    }

    /// <summary>
    /// A value selects which good property the theory replaces with a broken one. NotABlob is
    /// handled by the default arm of the switch, so a new value needs its own arm or it will run as
    /// NotABlob.
    /// </summary>
    public enum BadRecord
    {
        UnknownWeapon,
        LevelBeyondTheWeapon,
        UnknownCharacter,
        UnknownQuest,
        TrailingBytes,
        NotABlob,
    }

    /// <summary>The property masks of the hero's property events, in order.</summary>
    private List<int> Masks { get; } = new();

    /// <summary>
    /// Property and type share a name. Inside the body Hero.Instance binds to the static member of
    /// the type, so the getter does not call itself.
    /// </summary>
    private static Hero Hero => Hero.Instance;

    private static PlayerStorage Players => PlayerStorage.Instance!;

    /// <summary>Records of three little-endian 16-bit values each, back to back.</summary>
    private static byte[] Blob(params (short A, short B, short C)[] records)
    {
        // A record takes six bytes, so (2, 2, 5) becomes 02 00 02 00 05 00. The tests read
        // characters as config id, inventory index, weapon index; weapons as config id, inventory
        // index, upgrade level; quests as id, progress, goal.
        byte[] blob = new byte[records.Length * 6];
        for (int i = 0; i < records.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(blob.AsSpan(i * 6), records[i].A);
            BinaryPrimitives.WriteInt16LittleEndian(blob.AsSpan(i * 6 + 2), records[i].B);
            BinaryPrimitives.WriteInt16LittleEndian(blob.AsSpan(i * 6 + 4), records[i].C);
        }
        return blob;
    }

    private static void Apply(Dictionary<int, object?> properties) =>
        Players.ParseHeroData(new Dictionary<byte, object?> { [DefaultNetworkCode.ResponseParam.HeroData] = properties });

    private static void ApplyFirst() => Apply(new Dictionary<int, object?> { [Player.Property.UserId] = HeroId });

    private void OnHeroEvent(HeroEvent heroEvent)
    {
        if (heroEvent.EventType == HeroEvent.Type.HeroProreptyChanged)
        {
            Masks.Add(heroEvent.PropertyType);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheFirstUpdateGivesTheTablesAvailableItemsAndRegistersTheHero(bool localFightMode)
    {
        NetworkSettings.LocalFightMode = localFightMode;
        // Drops whatever was recorded before the update, so the assertion on Masks sees the events
        // of ApplyFirst alone.
        Masks.Clear();

        ApplyFirst();

        Assert.Equal(new short[] { 1, 2, 3, 4 }, Hero.Characters.Select(c => c.CharacterInventoryIndex));
        // Without records the four characters come from the table: locked in a normal session,
        // open in local fight mode.
        Assert.All(Hero.Characters, c => Assert.Equal(!localFightMode, c.IsLocked));
        Assert.All(Hero.Characters, c => Assert.Equal(0, c.WeaponInventoryIndex));
        Assert.Equal(7, Hero.Weapons.Count);
        Assert.All(Hero.Weapons, w => Assert.Equal(w.WeaponConfigId, w.WeaponInventoryIndex));
        Assert.Same(Hero, Players.GetPlayer(HeroId));
        // Filling in the characters and weapons adds no bits of its own: the one event names the
        // user id, the property that arrived.
        Assert.Equal([Player.Property.UserId], Masks);
        Assert.Equal(0, EngineLog.ProblemCount);
    }

    [Fact]
    public void RecordsChangeTheItemsTheHeroHasAndAddNewOnesInArrivalOrder()
    {
        ApplyFirst();
        // The references and the damage are taken before the update, so the Same assertions can
        // prove that existing items are changed in place and the damage can be compared with its
        // old value.
        Player.CharacterData second = Hero.Characters[1];
        Player.WeaponData sword = Hero.GetWeapon(1)!;
        int baseDamage = sword.CurrentDamage;
        Masks.Clear();

        Apply(new Dictionary<int, object?>
        {
            [Player.Property.CharactersData] = Blob((2, 2, 5), (3, 10, 1)),
            [Player.Property.WeaponData] = Blob((1, 1, 3)),
            [Player.Property.QuestData] = Blob((4, 2, 5), (6, 1, 1)),
        });

        Assert.Same(second, Hero.Characters[1]);
        Assert.False(second.IsLocked);
        Assert.Equal(5, second.WeaponInventoryIndex);
        // Record (2, 2, 5) met an existing inventory index 2 and opened that character with weapon
        // 5. Record (3, 10, 1) found no index 10, so it was appended as a fifth character with
        // config id 3.
        Assert.Equal((short)10, Hero.Characters[^1].CharacterInventoryIndex);
        Assert.Equal((short)3, Hero.Characters[^1].CharacterConfigId);
        Assert.Same(sword, Hero.GetWeapon(1));
        Assert.Equal(3, sword.WeaponUpgradeLevel);
        Assert.True(sword.CurrentDamage > baseDamage);
        // Quest 4 stands at 2 of 5 and is listed. Quest 6 arrived at 1 of 1, has reached its goal
        // and is left out.
        Assert.Equal(new short[] { 4 }, Hero.Quests.Select(q => q.QuestInventoryIndex));
        Assert.Equal(2, Hero.GetQuest(4)!.CurrentProgressPoints);
        // Three properties in one update give one event whose mask is their bits joined by OR.
        Assert.Equal([Player.Property.CharactersData | Player.Property.WeaponData | Player.Property.QuestData], Masks);

        Apply(new Dictionary<int, object?> { [Player.Property.QuestData] = Blob((4, 5, 5)), [Player.Property.CharactersData] = Array.Empty<byte>() });

        // Quest 4 now arrives at 5 of 5 and drops out of the list. The empty character blob
        // removes nothing, so the five characters stay, yet its bit is still part of the mask.
        Assert.Empty(Hero.Quests);
        Assert.Equal(5, Hero.Characters.Length);
        Assert.Equal(Player.Property.QuestData | Player.Property.CharactersData, Masks[^1]);
        Assert.Equal(0, EngineLog.ProblemCount);
    }

    [Fact]
    public void ALoginAsAnotherAccountLeavesNoneOfTheFormerAccountsItems()
    {
        ApplyFirst();
        Apply(new Dictionary<int, object?>
        {
            [Player.Property.CharactersData] = Blob((2, 2, 5), (3, 10, 1)),
            [Player.Property.WeaponData] = Blob((1, 1, 3)),
            [Player.Property.QuestData] = Blob((4, 2, 5)),
        });

        // A different user id puts the items back to the table's defaults, and the record in the
        // same update applies on top. Character 1 is therefore open, while character 2, opened for
        // the former account, is locked again.
        Apply(new Dictionary<int, object?> { [Player.Property.UserId] = HeroId + 1, [Player.Property.CharactersData] = Blob((1, 1, 1)) });

        Assert.Equal(new short[] { 1, 2, 3, 4 }, Hero.Characters.Select(c => c.CharacterInventoryIndex));
        Assert.Equal([false, true, true, true], Hero.Characters.Select(c => c.IsLocked));
        Assert.Equal(0, Hero.GetWeapon(1)!.WeaponUpgradeLevel);
        Assert.Empty(Hero.Quests);
        Assert.Same(Hero, Players.GetPlayer(HeroId + 1));
        // The hero moved to the new id, so asking for the old one yields another player object.
        Assert.NotSame(Hero, Players.GetPlayer(HeroId));
        // The same account again keeps what it has.
        Apply(new Dictionary<int, object?> { [Player.Property.UserId] = HeroId + 1 });
        Assert.False(Hero.Characters[0].IsLocked);
    }

    [Theory]
    [InlineData(BadRecord.UnknownWeapon)]
    [InlineData(BadRecord.LevelBeyondTheWeapon)]
    [InlineData(BadRecord.UnknownCharacter)]
    [InlineData(BadRecord.UnknownQuest)]
    [InlineData(BadRecord.TrailingBytes)]
    [InlineData(BadRecord.NotABlob)]
    public void ABadRecordIsSkippedWithAnErrorAndTheRestOfTheUpdateApplies(BadRecord bad)
    {
        // The user id is added last on purpose of coverage: the defaults that come with a first id
        // must not wipe out the records listed before it.
        var properties = new Dictionary<int, object?>
        {
            [Player.Property.WeaponData] = Blob((2, 2, 2)),
            [Player.Property.CharactersData] = Blob((2, 2, 3)),
            [Player.Property.QuestData] = Blob((1, 1, 4)),
            [Player.Property.MoneyGold] = 300,
            [Player.Property.UserId] = HeroId,
        };
        // The record's table names why it is skipped, where it has a reason of its own.
        (int code, object? value, string? cause) = bad switch
        {
            BadRecord.UnknownWeapon => (Player.Property.WeaponData, (object?)Blob((99, 9, 1), (2, 2, 2)), "Cannot find WeaponConfig with id =99"),
            BadRecord.LevelBeyondTheWeapon => (Player.Property.WeaponData, Blob((2, 2, 2), (5, 9, 40)), "WeaponConfig 5 has no upgrade level 40"),
            BadRecord.UnknownCharacter => (Player.Property.CharactersData, Blob((77, 9, 1), (2, 2, 3)), "Cannot find CharacterConfig with id =77"),
            BadRecord.UnknownQuest => (Player.Property.QuestData, Blob((1, 1, 4), (55, 1, 2)), "Cannot find QuestConfig with id =55"),
            BadRecord.TrailingBytes => (Player.Property.WeaponData, Blob((2, 2, 2)).Append((byte)7).ToArray(), null),
            _ => (Player.Property.CharactersData, 12345, null),
        };
        // The broken blobs still hold the good record, placed before or after the bad one, so a
        // bad record may stop neither its predecessor nor its successor. TrailingBytes has seven
        // bytes: one whole record and one left over.
        properties[code] = value;
        ExpectLoggedError("Property " + code + ": ");
        if (cause != null)
        {
            ExpectLoggedError(cause);
        }
        // The broken property's key counts too: the single event reports all the properties that
        // arrived, even when part of one was skipped.
        int mask = properties.Keys.Aggregate(0, static (all, key) => all | key);

        Apply(properties);

        Assert.NotEmpty(Logged(LogType.Error));
        Assert.Equal(300, Hero.MoneyGold);
        Assert.Same(Hero, Players.GetPlayer(HeroId));
        Assert.Equal([mask], Masks);
        Assert.Equal(2, Hero.GetWeapon(2)!.WeaponUpgradeLevel);
        // An int in place of the blob leaves no record to read, so in that case alone character 2
        // stays locked.
        Assert.Equal(bad != BadRecord.NotABlob, !Hero.Characters.Single(c => c.CharacterInventoryIndex == 2).IsLocked);
        // The record with unknown config id 77 must not add a fifth character.
        Assert.Equal(4, Hero.Characters.Length);
        Assert.Equal(1, Hero.GetQuest(1)!.CurrentProgressPoints);
        Assert.Null(Hero.GetQuest(55));
    }

    [Fact]
    public void HeroDataThatIsNoPropertyMapIsSkippedWithAnError()
    {
        ExpectLoggedError("is not a property map");
        Masks.Clear();

        // The inner map is keyed by byte where hero properties are keyed by int, so the whole
        // value is rejected: no event is raised and the user id keeps its unset value of -1.
        Players.ParseHeroData(new Dictionary<byte, object?> { [DefaultNetworkCode.ResponseParam.HeroData] = new Dictionary<byte, object?> { [2] = HeroId } });

        Assert.Single(Logged(LogType.Error));
        Assert.Empty(Masks);
        Assert.Equal(-1, Hero.UserId);
    }

    [Fact]
    public void ThePlayerRegisteredUnderTheHerosIdBeforeTheHeroIsReplacedByIt()
    {
        ExpectLoggedError("Already has player with hero id");
        // Asking for an unknown id creates and registers a player, as the second call returning
        // the same object shows. That occupies the hero's id before the hero has it.
        Player stranger = Players.GetPlayer(HeroId);
        Assert.Same(stranger, Players.GetPlayer(HeroId));

        ApplyFirst();

        Assert.Equal(["Already has player with hero id. it seems that somebody calls it earlier"], Logged(LogType.Error));
        Assert.Same(Hero, Players.GetPlayer(HeroId));
    }

    [Fact]
    public void AResponseUpdatesTheHeroBeforeTheWaitingTaskSeesItAndEventsApplyInTheirOrder()
    {
        ConnectEncrypted();
        Answer = request =>
        {
            OperationResponse response = Reply(request, 0);
            response.Parameters[DefaultNetworkCode.ResponseParam.HeroData] = new Dictionary<int, object?> { [Player.Property.MoneyGold] = 77 };
            return response;
        };
        // Starts at a value the server does not send, so 77 proves that the callback ran and that
        // the hero had been updated by then.
        int goldSeen = -1;
        var task = new SendRequestTask(new RequestData(41, new Dictionary<byte, object?>(), true, true, 1), _ => goldSeen = Hero.MoneyGold);
        task.Launch();
        Assert.True(FramesUntil(() => task.CurrentState == Task.State.Completed));
        Assert.Equal(77, goldSeen);

        // The response changed the gold as well, so its mask is removed before the events are
        // counted.
        Masks.Clear();
        ServerPeer peer = ServerSide();
        // Gold is sent twice with another resource between. Three masks in that order show that
        // nothing was merged or swapped, and the final 9, not 5, that the later value won.
        foreach ((int code, int amount) in new[] { (Player.Property.MoneyGold, 5), (Player.Property.Resource2, 8), (Player.Property.MoneyGold, 9) })
        {
            var data = new Dictionary<byte, object?> { [DefaultNetworkCode.ResponseParam.HeroData] = new Dictionary<int, object?> { [code] = amount } };
            peer.SendEvent(new EventData(EventOperationCode.LobbyUpdate, data), new DeliveryOptions(true, 1, false));
        }
        Assert.True(FramesUntil(() => Masks.Count == 3));

        Assert.Equal([Player.Property.MoneyGold, Player.Property.Resource2, Player.Property.MoneyGold], Masks);
        Assert.Equal(9, Hero.MoneyGold);
        Assert.Equal(8, Hero.Resource2);
    }
}
