/*
 * Drives a FightInfo through its three readers, DeserializeActors, DeserializeCharacters and
 * DeserializeEvents, and checks the records it holds, the hooks it calls, the hero events that
 * arrive and the errors it logs. The constructor makes the hero actor 7 on team 0 and writes hooks
 * and hero events as plain strings into two lists, so a test can compare content and order at
 * once. The kill and death tests first call Roster, which loads three actors with one character
 * each and then empties the hook list. Flat joins the builder's records into the single array the
 * readers take, which has no marks between records.
 */
using System.Collections.Generic;
using System.Linq;
using Core;
using Engine;
using Karnholt.Fixtures;
using Karnholt.Server;
using Xunit;
using B = Karnholt.Fixtures.FightUpdateBuilder;

namespace Karnholt.Tests.World;

/// <summary>The roster read from its flat arrays and its events applied one by one, with its hooks.</summary>
public sealed class FightInfoTests : KarnholtTest
{
    private const int Hero = 7;

    private readonly FightInfo _roster = new();
    private readonly List<string> _hooks = new();
    private readonly List<string> _heroEvents = new();
    private readonly EventObserver<BattleHeroEvent> _heroObserver = new();

    /// <summary>
    /// Kills are judged against the hero singleton, so its id and team are set here, before a test
    /// feeds in events.
    /// </summary>
    public FightInfoTests()
    {
        Karnholt.Hero.Instance.UserId = Hero;
        Karnholt.Hero.Instance.TeamIndex = 0;
        _roster.OnAddActor = a => _hooks.Add("actor " + a.ActorId);
        _roster.OnAddCharacter = c => _hooks.Add("character " + c.CharacterId);
        _roster.OnRemoveCharacter = id => _hooks.Add("removed " + id);
        _roster.OnCharacterKilledBySomebody = (victim, killer, flag) => _hooks.Add(killer + " killed " + victim + (flag ? " (other team)" : string.Empty));
        _roster.OnCharacterKilledByItself = victim => _hooks.Add(victim + " died");
        _heroObserver.Subscribe(OnHeroEvent);
    }

    [Fact]
    public void ActorsWithTheirSlotsAndCharactersAreReadRecordByRecord()
    {
        // Actor records vary in length: Ann carries two slots and actor 8 none, so the second
        // actor is found only if the first one's slots are counted right.
        _roster.DeserializeActors(Flat(B.Actor(7, "Ann", 120, 1, 0, (2, 0, 3, 1), (4, 1, 5, 2)), B.Actor(8, null, 0, 0, 1)));
        _roster.DeserializeCharacters((object?[])new FightUpdateBuilder(0).Characters((7, 11), (8, 12)).Build()[FightUpdateNetworkCode.EventParam.FightInfoCharacters]!);

        FightInfo.ActorInfo ann = _roster.Actors[7];
        Assert.Equal(("Ann", 120, (byte)1, (byte)0), (ann.Name, ann.ExpTotal, ann.ActiveSlotIndex, ann.TeamIndex));
        Assert.Equal([new FightInfo.SlotInfo(2, 0, 3, 1), new FightInfo.SlotInfo(4, 1, 5, 2)], ann.Slots);
        // A null name in the record is read as an empty string.
        Assert.Equal((string.Empty, 0), (_roster.Actors[8].Name, _roster.Actors[8].Slots.Count));
        Assert.Equal(8, _roster.Characters[12].OwnerId);
        Assert.Equal(["actor 7", "actor 8", "character 11", "character 12"], _hooks);

        // Reading actors replaces the roster instead of adding to it, so an empty array clears it.
        _roster.DeserializeActors([]);
        Assert.Empty(_roster.Actors);
    }

    [Fact]
    public void AnEventMayNameWhatAnEarlierOneOfItsArrayAdded()
    {
        // Order matters: actor 9 has to join before its team, slot and character can be set.
        _roster.DeserializeEvents(Flat(B.Joined(B.Actor(9, "Bo")), B.JoinedTeam(9, 1), B.ChangedSlot(9, 3), B.Spawned(9, 20)));
        Assert.Equal(((byte)1, (byte)3), (_roster.Actors[9].TeamIndex, _roster.Actors[9].ActiveSlotIndex));
        Assert.Equal(9, _roster.Characters[20].OwnerId);

        _roster.DeserializeEvents(Flat(B.LeftTeam(9), B.Removed(20)));
        Assert.Equal(Team.UndefinedIndex, _roster.Actors[9].TeamIndex);
        // A removal waits for the end of the update.
        Assert.True(_roster.Characters.ContainsKey(20));
        _roster.Update();
        Assert.False(_roster.Characters.ContainsKey(20));

        _roster.DeserializeEvents(Flat(B.Left(9)));
        Assert.Empty(_roster.Actors);
        // Events holds the latest array alone: after three calls it has one entry, the leave.
        Assert.Equal([FightInfo.EventInfo.Type.PlayerLeftGame], _roster.Events.Select(e => e.EventType));
        Assert.Equal(["actor 9", "character 20", "removed 20"], _hooks);
    }

    /// <summary>
    /// The suffix follows the killer's team against the hero's, not the victim's: Cy (team 1) gets
    /// it, Ann and Di (team 0) do not. The 5 seconds given to the kill reach WasKilled, while
    /// KilledSomebody carries 0.
    /// </summary>
    public static TheoryData<string, short, int, string, string> Kills => new()
    {
        // case, victim character, killer actor → kill-feed hook, hero events
        { "the hero kills", 31, Hero, "Ann killed Cy", "KilledSomebody 0" },
        { "the hero is killed by the other team", 30, 9, "Cy killed Ann (other team)", "WasKilled 5" },
        { "the hero's team kills", 31, 10, "Di killed Cy", string.Empty },
        { "the other team kills", 32, 9, "Cy killed Di (other team)", string.Empty },
    };

    [Theory]
    [MemberData(nameof(Kills))]
    public void AKillTellsTheHeroAndTheKillFeed(string name, short victim, int killer, string hook, string heroEvents)
    {
        Roster();

        _roster.DeserializeEvents(Flat(B.Killed(victim, killer, 5f)));

        Assert.True(_hooks.SequenceEqual([hook]), name + ": " + string.Join("; ", _hooks));
        Assert.Equal(heroEvents, string.Join("; ", _heroEvents));
    }

    /// <summary>
    /// The hero is killer and owner of the victim at once; the killer's side wins, so no WasKilled
    /// follows.
    /// </summary>
    [Fact]
    public void AKillByTheHeroOfItsOwnCharacterIsAKillNotADeath()
    {
        Roster();

        _roster.DeserializeEvents(Flat(B.Killed(30, Hero, 5f)));

        Assert.Equal(["KilledSomebody 0"], _heroEvents);
    }

    [Fact]
    public void ADeathWithoutKillerTellsTheHeroWhenItsCharacterDies()
    {
        Roster();

        // Both deaths reach the feed, but only character 30 is the hero's, so the 3 is reported
        // and the 2 is not.
        _roster.DeserializeEvents(Flat(B.Died(31, 2f), B.Died(30, 3f)));

        Assert.Equal(["Cy died", "Ann died"], _hooks.Where(h => h.EndsWith(" died", System.StringComparison.Ordinal)));
        Assert.Equal(["WasKilled 3"], _heroEvents);
    }

    [Fact]
    public void AKillOfAnUnknownCharacterGoesOnWithEmptyNames()
    {
        ExpectLoggedError("Cannot find ");
        Roster();

        // Victim 99 resolves to an empty character with owner 0, and looking up that owner gives
        // the second error. The spawn behind the kill must still be applied.
        _roster.DeserializeEvents(Flat(B.Killed(99, 9, 1f), B.Spawned(9, 40)));

        Assert.Equal(" killed  (other team)", Assert.Single(_hooks, h => h.Contains("killed")).Replace("Cy", string.Empty, System.StringComparison.Ordinal));
        Assert.True(_roster.Characters.ContainsKey(40));
        Assert.Equal(["Cannot find character with id = 99", "Cannot find actor = 0", "Cannot find character with id=99"], Logged(LogType.Error));
    }

    [Fact]
    public void AnUnknownEventTypeIsLoggedAndItsNextElementReadAsTheNextType()
    {
        ExpectLoggedError("Unknown event type 6");
        Roster();

        // An unknown type uses up only its own byte, so the type byte of the spawn is read next.
        // The unknown event still gets its entry in Events.
        _roster.DeserializeEvents([(byte)6, .. B.Spawned(9, 41)]);

        Assert.Equal(2, Logged(LogType.Error).Count);
        Assert.True(_roster.Characters.ContainsKey(41));
        Assert.Equal([(byte)6, FightInfo.EventInfo.Type.CharacterSpawned], _roster.Events.Select(e => e.EventType));
    }

    [Fact]
    public void AnEventThatDoesNotReadIsSkippedAndTheNextOneIsRead()
    {
        ExpectLoggedError("Fight update: event record at element 0 skipped: element 2 is a Int32 where an Int16 belongs");
        Roster();

        // The 42 is an int where the character id must be a short. The type is known, so the
        // reader can step over all three elements and go on at element 3; the skipped record gets
        // no entry in Events.
        _roster.DeserializeEvents([FightInfo.EventInfo.Type.CharacterSpawned, 9, 42, .. B.Spawned(9, 43)]);

        Assert.Single(Logged(LogType.Error));
        Assert.False(_roster.Characters.ContainsKey(42));
        Assert.True(_roster.Characters.ContainsKey(43));
        Assert.Single(_roster.Events);
    }

    [Fact]
    public void AnEventWhoseTypeDoesNotReadEndsItsArray()
    {
        ExpectLoggedError("event record at element 3 skipped with the rest of its array: element 3 is a Int32 where a Byte belongs");
        Roster();

        // The first spawn fills elements 0 to 2, so the int 10 stands where a type byte belongs.
        // Without a type the record's length is unknown, and nothing behind it can be read.
        _roster.DeserializeEvents([.. B.Spawned(9, 44), 10, 9, (short)45]);

        Assert.Single(Logged(LogType.Error));
        Assert.True(_roster.Characters.ContainsKey(44));
        Assert.False(_roster.Characters.ContainsKey(45));
    }

    [Fact]
    public void UnknownLookupsAndRemovalsAreLoggedAndAnswerEmptyRecords()
    {
        ExpectLoggedError("Cannot find ");

        // A failed lookup returns a record with zero ids and an empty name instead of null, which
        // lets event handling go on after the error.
        FightInfo.ActorInfo actor = _roster.GetActor(5);
        FightInfo.CharacterInfo character = _roster.GetCharacter(6);
        _roster.RemoveActor(5);
        _roster.RemoveCharacter(6);
        _roster.Update();

        Assert.Equal((0, string.Empty, 0, (short)0), (actor.ActorId, actor.Name, character.OwnerId, character.CharacterId));
        Assert.Empty(_roster.Actors);
        Assert.Equal(["Cannot find actor = 5", "Cannot find character with id = 6", "Cannot find actor to remove with id=5", "Cannot find character to remove"], Logged(LogType.Error));
    }

    /// <summary>The hero (7, team 0) with character 30, Cy (9, team 1) with 31, Di (10, team 0) with 32.</summary>
    private void Roster()
    {
        _roster.DeserializeActors(Flat(B.Actor(Hero, "Ann", team: 0), B.Actor(9, "Cy", team: 1), B.Actor(10, "Di", team: 0)));
        _roster.DeserializeCharacters([Hero, (short)30, 9, (short)31, 10, (short)32]);
        // Loading the roster calls hooks too; they are dropped so that tests see only those of
        // their own events.
        _hooks.Clear();
    }

    private static object?[] Flat(params object?[][] records) => records.SelectMany(r => r).ToArray();

    private void OnHeroEvent(BattleHeroEvent e) => _heroEvents.Add(e.EventType + " " + e.TimeToSpawn);
}
