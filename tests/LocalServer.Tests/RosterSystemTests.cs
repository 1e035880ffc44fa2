/*
 * Tests how the roster fills a room's places and brings characters in and out of the fight. Some
 * tests run a whole FightSimulation: joins and leaves go through the IFightMembership handed out
 * with it, and Step deploys and reports the events. Others call single roster methods on a
 * hand-built state and set its tick count, so that a wait can be tried one tick short and exactly
 * due. A client's start takes two calls: RequestStart returns null when granted, and Deploy then
 * places the character. A DiedTick of -1 means there is no death to wait for.
 */
using System.Linq;
using System.Numerics;
using Karnholt.LocalServer.Tests.Support;
using Xunit;
using EventType = Karnholt.FightUpdateNetworkCode.EventParam.FightInfoParam.EventType;

namespace Karnholt.LocalServer.Tests;

/// <summary>Joins and leaves, the bots that fill a room, starts, deploys and bodies, on rooms built by hand.</summary>
public sealed class RosterSystemTests
{
    /// <summary>
    /// Size, clients in a room the bots fill, places opened after the fill, and what a client's join leaves: the
    /// players and the bots among them.
    /// </summary>
    [Theory]
    [InlineData(4, 0, 0, 4, 3)]
    [InlineData(4, 3, 0, 4, 0)]
    [InlineData(4, 0, 1, 5, 4)]
    [InlineData(16, 1, 0, 16, 14)]
    public void AClientTakesAFreePlaceOrElseABotsPlace(int size, int clients, int freePlaces, int players, int bots)
    {
        var settings = new RoomSettings { Size = size, RoundSeconds = 60 };
        FightSimulation simulation = HandBuiltFight.Simulation(settings, 7, out IFightMembership membership);
        for (int i = 0; i < clients; i++)
        {
            membership.Join(Client(i + 1));
        }
        simulation.Roster.FillWithBots();
        // Bots get their characters in a step, and the first bot's character id is read below.
        simulation.Step();
        // The simulation works on this same settings object, so raising the size after the fill
        // opens places that no bot has taken.
        settings.Size = size + freePlaces;
        FightActor firstBot = simulation.Actors.First(a => a.IsBot);
        short firstBotsCharacter = firstBot.Fighter.Character!.Id;
        Assert.True(simulation.Roster.HasRoomForClient);

        FightActor joining = Client(100);
        membership.Join(joining);
        FightStepResult step = simulation.Step();

        Assert.Equal((players, bots), (simulation.Actors.Count, simulation.Actors.Count(a => a.IsBot)));
        Assert.Contains(joining, simulation.Actors);
        // In a room of 4 with 4 bots the join costs the first bot its place and leaves 3 bots.
        // With the size raised to 5 all 4 bots stay and the room holds 5 players.
        bool botGaveWay = freePlaces == 0;
        Assert.Equal(botGaveWay, !simulation.Actors.Contains(firstBot));
        Assert.Equal(botGaveWay ? [firstBotsCharacter] : [], step.CharactersGone.ToArray());
        // The order counts: the bot's character goes first, then the bot, and only then does the
        // client come in. With a free place the join is the only roster event.
        Assert.Equal(botGaveWay ? [EventType.CharacterRemoved, EventType.PlayerLeftGame, EventType.PlayerJoinedGame] : [EventType.PlayerJoinedGame],
            step.Events.ToArray().Where(e => e.IsRoster).Select(e => e.Type));
    }

    /// <summary>Size, clients a room takes, clients in it (bots filling the rest), and whether one more may join.</summary>
    [Theory]
    [InlineData(4, 4, 3, true)]
    [InlineData(4, 4, 4, false)]
    [InlineData(4, 2, 1, true)]
    [InlineData(4, 2, 2, false)]
    [InlineData(2, 4, 1, true)]
    [InlineData(2, 4, 2, false)]
    public void AClientMayJoinWhileTheRoomHasFewerClientsThanItsSizeAndItsClientsAllow(int size, int clientsPerRoom, int clients, bool room)
    {
        // The lower of the two limits decides, and bots do not count against it. With size 4 and 4
        // clients allowed, 3 clients and a bot still leave room for one more; with 2 allowed, 2
        // clients and 2 bots do not.
        var settings = new RoomSettings { Size = size, ClientsPerRoom = clientsPerRoom, RoundSeconds = 60 };
        FightSimulation simulation = HandBuiltFight.Simulation(settings, 7, out IFightMembership membership);
        for (int i = 0; i < clients; i++)
        {
            membership.Join(Client(i + 1));
        }
        simulation.Roster.FillWithBots();

        // Checks the setup too: the bots have filled the room to its size, and Clients leaves them
        // out.
        Assert.Equal((size, clients), (simulation.Actors.Count, simulation.Roster.Clients));
        Assert.Equal(room, simulation.Roster.HasRoomForClient);
    }

    [Fact]
    public void TheBotsFillTheRoomOnlyWhenTheSettingsSaySoEachWithItsOwnIdAndName()
    {
        var settings = new RoomSettings { Size = 5, RoundSeconds = 60, FillWithBots = false };
        FightSimulation simulation = HandBuiltFight.Simulation(settings, 7, out IFightMembership membership);
        membership.Join(Client(1));
        // The same call is made twice, so only the changed setting can account for the bots that
        // appear the second time.
        simulation.Roster.FillWithBots();
        Assert.Single(simulation.Actors);

        settings.FillWithBots = true;
        simulation.Roster.FillWithBots();

        FightActor[] bots = [.. simulation.Actors.Where(a => a.IsBot)];
        Assert.Equal(4, bots.Length);
        // Ids run on without gaps from FirstActorId and names count from 1, so the client already
        // in the room shifts neither.
        Assert.Equal(Enumerable.Range(FightBot.FirstActorId, 4), bots.Select(b => b.ActorId));
        Assert.Equal(["Bot 1", "Bot 2", "Bot 3", "Bot 4"], bots.Select(b => b.Name));
    }

    [Fact]
    public void ALeaveOfAClientNotInTheRoomChangesNothingAndALeaveOfOneInItIsFilledByABot()
    {
        var settings = new RoomSettings { Size = 3, RoundSeconds = 60 };
        FightSimulation simulation = HandBuiltFight.Simulation(settings, 7, out IFightMembership membership);
        FightActor client = Client(1);
        membership.Join(client);
        simulation.Roster.FillWithBots();
        // This step reports the joins and the bots' first deploys, so the next one has nothing
        // left to report unless the stray leave causes it.
        simulation.Step();

        // This is a new actor that never joined, so there is no place to free and no bot to bring
        // in.
        membership.Leave(Client(2));
        Assert.Empty(simulation.Step().Events.ToArray());

        membership.Leave(client);
        FightStepResult step = simulation.Step();
        // Nothing here calls FillWithBots again: the leave and the step after it must bring the
        // third bot by themselves.
        Assert.Equal(3, simulation.Actors.Count);
        Assert.All(simulation.Actors, a => Assert.True(a.IsBot));
        // Spawns are left out because they are roster events too, and the new bot may be deployed
        // in the same step. The client never asked for a start, so no character of its own is
        // removed.
        Assert.Equal([EventType.PlayerLeftGame, EventType.PlayerJoinedGame], step.Events.ToArray().Where(e => e.IsRoster && e.Type != EventType.CharacterSpawned).Select(e => e.Type));
    }

    [Fact]
    public void ALeaveTakesTheActorsCharacterAndItsBodyAndEndsItsProjectilesInFlight()
    {
        // The leaver ends up with two characters at once, a dead body and a standing one. A leave
        // that followed only Fighter.Character would find the second and leave the body behind
        // without an owner in the fight.
        var fight = new HandBuiltFight();
        FightCharacter body = fight.Put(Vector2.Zero);
        FightActor leaver = body.Owner;
        FightCharacter victim = fight.Put(new Vector2(300f, 0f));
        fight.Combat.Kill(body, null, Vector2.Zero);
        // Clears the death just caused, so that the respawn wait does not stand in the way of the
        // leaver's second character.
        leaver.Fighter.DiedTick = -1;
        FightCharacter standing = fight.Deploy(leaver, new Vector2(-300f, 0f), rotation: 90f);
        fight.Projectiles.Throw(standing, InputNetworkCode.RequestParam.Flags.ActivateAbility0, HandBuiltFight.LevelOf(standing));
        // Single works without an owner here because only one projectile is in flight yet; after
        // the second throw the owner has to be part of the search.
        FightProjectile thrown = fight.State.Projectiles.ToArray().Single(p => p.Active);
        // A last hit by someone who has left must be cleared, or the victim would go on pointing
        // to an actor outside the fight.
        victim.LastHitBy = leaver;
        victim.Rotation = victim.WeaponRotation = -90f;
        fight.Projectiles.Throw(victim, InputNetworkCode.RequestParam.Flags.ActivateAbility0, HandBuiltFight.LevelOf(victim));
        FightProjectile staying = fight.State.Projectiles.ToArray().Single(p => p.Active && p.Owner == victim.Owner);

        fight.Leave(leaver);

        Assert.True(body.Removed);
        Assert.True(standing.Removed);
        Assert.Null(leaver.Fighter.Character);
        Assert.Null(victim.LastHitBy);
        // The leaver's projectile is marked as ending, while the victim's, thrown in the same way,
        // must fly on.
        Assert.True(thrown.Ending);
        Assert.False(victim.Removed);
        Assert.False(staying.Ending);
        // Slots without a projectile in flight must stay unmarked, so a leave has to look at
        // Active as well as at the owner.
        Assert.All(fight.State.Projectiles.ToArray().Where(p => !p.Active), p => Assert.False(p.Ending));
    }

    /// <summary>What the actor's state is, and the refusal a start gets: each says why, the wait in its seconds.</summary>
    [Theory]
    [InlineData("standing", "in the fight")]
    [InlineData("asked", "being deployed")]
    [InlineData("died", "died less than 5 s ago")]
    public void ARefusedStartSaysWhy(string state, string reason)
    {
        var fight = new HandBuiltFight();
        FightActor actor = fight.Join();
        switch (state)
        {
            case "standing":
                fight.Deploy(actor, Vector2.Zero);
                break;
            case "asked":
                // The first request is granted and stays open, as no Deploy follows, so the second
                // one meets it and is refused.
                Assert.Null(fight.Roster.RequestStart(actor));
                break;
            default:
                // A death at the current tick means that none of the wait has passed.
                actor.Fighter.DiedTick = fight.State.TickCount;
                break;
        }

        Assert.Contains(reason, fight.Roster.RequestStart(actor));
    }

    /// <summary>Ticks since the death, and whether a start is granted.</summary>
    [Theory]
    [InlineData(0, 99, false)]
    [InlineData(0, 100, true)]
    [InlineData(-1, 0, true)]
    public void AStartIsGrantedOnceTheRespawnTimeHasPassedSinceTheLastDeath(long diedTick, long ticksLater, bool granted)
    {
        var fight = new HandBuiltFight();
        FightActor actor = fight.Join();
        actor.Fighter.DiedTick = diedTick;
        // Max keeps the -1 of an actor that never died from moving the clock. The wait is 100
        // ticks: after a death at tick 0, tick 99 is refused and tick 100 granted, while -1 is
        // granted at tick 0 at once. A check that took tick 0 for no death would fail the first
        // row.
        fight.State.TickCount = System.Math.Max(diedTick, 0) + ticksLater;

        Assert.Equal(granted, fight.Roster.RequestStart(actor) == null);
        // A refused request must not leave its mark, or a later Deploy would carry it out unasked.
        Assert.Equal(granted, actor.Fighter.StartRequested);
    }

    [Fact]
    public void ABotDeploysAtOnceAndAgainOnlyOnceItsOwnWaitAfterADeathIsOver()
    {
        // Size 1 makes the bot the only actor, so Single finds it and no other character is in its
        // way.
        var settings = new RoomSettings { Size = 1, RoundSeconds = 600 };
        FightSimulation simulation = HandBuiltFight.Simulation(settings, 7, out _);
        simulation.Roster.FillWithBots();
        FightActor bot = simulation.Actors.Single();
        simulation.Step();
        Assert.NotNull(bot.Fighter.Character);

        // Its character falls as a kill leaves it.
        FightCharacter fallen = bot.Fighter.Character!;
        fallen.Dead = true;
        fallen.DiedTick = bot.Fighter.DiedTick = simulation.TickCount;
        // The bot has to be without a character, or Deploy would have no reason to give it a new
        // one.
        bot.Fighter.Character = null;
        long wait = bot.Fighter.Bot!.RespawnTicks;
        // Stops one step short of the wait. If the bot's wait were 60 ticks, 59 steps would leave
        // it without a character and the 60th would deploy it.
        for (int i = 0; i < wait - 1; i++)
        {
            simulation.Step();
        }
        Assert.Null(bot.Fighter.Character);
        simulation.Step();
        Assert.NotNull(bot.Fighter.Character);
    }

    /// <summary>The tick of a bot's death, ticks past its wait, and whether the next deploy takes it.</summary>
    [Theory]
    [InlineData(0, -1, false)]
    [InlineData(0, 0, true)]
    [InlineData(50, -1, false)]
    [InlineData(-1, -1000, true)]
    public void ABotThatDiedWaitsItsOwnTimeEvenAfterADeathAtTheFirstTick(long diedTick, long ticksPastTheWait, bool deployed)
    {
        var fight = new HandBuiltFight();
        FightActor bot = fight.JoinBot();
        bot.Fighter.Bot = new FightBot(7);
        bot.Fighter.DiedTick = diedTick;
        // Puts the clock at the death plus the bot's own wait, shifted by the row: after a death
        // at tick 50, -1 is one tick too early. In the last row the clock is 1000 ticks short of
        // the wait, yet the bot deploys because it has no death to count from.
        fight.State.TickCount = System.Math.Max(diedTick, 0) + bot.Fighter.Bot.RespawnTicks + ticksPastTheWait;

        fight.Roster.Deploy();

        Assert.Equal(deployed, bot.Fighter.Character != null);
    }

    [Fact]
    public void AStartWithEveryCharacterSlotTakenDeploysNothing()
    {
        var fight = new HandBuiltFight();
        foreach (FightCharacter slot in fight.State.Characters)
        {
            // The state holds its character slots from the start, and Removed marks a slot as
            // free. Clearing it in each one leaves Deploy no slot to use.
            slot.Removed = false;
        }
        FightActor actor = fight.Join();

        // The request is granted although no slot is free; the lack of one shows only in Deploy,
        // which must then give up without failing.
        Assert.Null(fight.Roster.RequestStart(actor));
        fight.Roster.Deploy();

        Assert.Null(actor.Fighter.Character);
        Assert.Empty(fight.State.Log.CharactersBorn.Reported.ToArray());
    }

    [Fact]
    public void AClientIsDeployedOnlyWhenItAsked()
    {
        var fight = new HandBuiltFight();
        FightActor client = fight.Join();
        fight.Roster.Deploy();
        Assert.Null(client.Fighter.Character);

        Assert.Null(fight.Roster.RequestStart(client));
        fight.Roster.Deploy();
        Assert.NotNull(client.Fighter.Character);
        // The deploy uses up the request, so after a later death the client has to ask again.
        Assert.False(client.Fighter.StartRequested);
    }

    [Fact]
    public void ACharacterDeployedInTheSlotOfABodyStartsAfreshAtASpawnPointFacingTheMiddle()
    {
        var fight = new HandBuiltFight();
        FightCharacter old = fight.Put(Vector2.Zero);
        FightActor actor = old.Owner;
        fight.Combat.Kill(old, null, new Vector2(1f, 0f));
        // The body gets values that a fresh character does not have, so any field that the deploy
        // forgets to reset shows up below.
        old.Velocity = new Vector2(5f, 5f);
        old.Stamina = 1;
        old.Level = 3;
        old.HealthTimer = 2f;
        old.SwingSeconds = 1f;
        old.SwingHits = 3;
        old.Smile = 2;
        old.SmileSeconds = 1f;
        old.LastHitBy = actor;
        // Tick 1000 is past both the time a body lies and the 100 ticks of the respawn wait, so
        // the slot is freed and the start is granted.
        fight.State.TickCount = 1000;
        fight.Roster.RemoveBodyWhenDue(old);
        Assert.True(old.Removed);
        // Input left over from the last life must not move the new character or set off an
        // ability, so the deploy has to clear it along with the pending flags.
        actor.Fighter.Input = new FightInput { MoveX = 1f };
        actor.Fighter.PendingFlags = 1;

        Assert.Null(fight.Roster.RequestStart(actor));
        fight.Roster.Deploy();

        FightCharacter c = actor.Fighter.Character!;
        CharacterConfig config = actor.Loadout.CharacterConfig;
        // Slots are reused as objects: whoever still holds the old character now sees the new one,
        // which is why each field has to be reset.
        Assert.Same(old, c);
        Assert.False(c.Removed || c.Dead);
        Assert.Equal((config.StartHealthPoints, config.MaxStaminaPoints, 1), (c.Health, c.Stamina, c.Level));
        Assert.Equal((Vector2.Zero, Vector2.Zero, 0f), (c.Velocity, c.DeathVector, c.HealthTimer));
        Assert.Equal((0f, 0UL, 0, 0f), (c.SwingSeconds, c.SwingHits, c.Smile, c.SmileSeconds));
        // The spawn tick is the current tick, 1000, and the immortal time starts at its full
        // length.
        Assert.Equal((-1L, 1000L, GameConfig.DeployImmortalPeriod), (c.DiedTick, c.SpawnTick, c.ImmortalSeconds));
        Assert.Null(c.LastHitBy);
        Assert.Equal((default(FightInput), (byte)0), (actor.Fighter.Input, actor.Fighter.PendingFlags));
        // PlayedRound is what the deploy leaves for the round's end, which makes a result only for
        // clients that were deployed in the round.
        Assert.True(actor.Round.PlayedRound && actor.Fighter.EverDeployed);
        Assert.False(fight.State.Arena.Blocks(c.Position, config.RadiusX));
        // The direction goes from the spawn point to half the arena's size, its middle, and the
        // weapon starts in line with the body.
        Assert.Equal(FightRules.Degrees((fight.State.Arena.Size / 2f) - c.Position), c.Rotation);
        Assert.Equal(c.Rotation, c.WeaponRotation);
    }

    [Fact]
    public void CharactersDeployedTogetherStandApart()
    {
        // All eight are placed by one Deploy call, so each one has to keep clear of those placed
        // earlier in the same call.
        var fight = new HandBuiltFight();
        for (int i = 0; i < 8; i++)
        {
            Assert.Null(fight.Roster.RequestStart(fight.Join()));
        }

        fight.Roster.Deploy();

        FightCharacter[] standing = [.. fight.State.Characters.ToArray().Where(c => c.Alive)];
        Assert.Equal(8, standing.Length);
        float radius = standing[0].Owner.Loadout.CharacterConfig.RadiusX;
        Assert.All(standing, c => Assert.False(fight.State.Arena.Blocks(c.Position, radius)));
        // Compares each character with all the others; a distance of exactly four radii is still
        // enough.
        Assert.All(standing, c => Assert.All(standing.Where(o => o != c), o => Assert.True(Vector2.Distance(c.Position, o.Position) >= 4 * radius)));
    }

    /// <summary>
    /// What lies at the first of two one-point spawn zones (the seed draws it first), and where the character
    /// deployed next stands: a point crowded within four radii of a standing character, or in an obstacle, is passed
    /// over for the other zone; with the only zone blocked it is pushed clear of the obstacle.
    /// </summary>
    [Theory]
    [InlineData("crowded", true, "second")]
    [InlineData("just clear", true, "first")]
    [InlineData("blocked", true, "second")]
    [InlineData("blocked", false, "clear")]
    [InlineData("crowded", false, "first")]
    public void ADeployPassesOverACrowdedOrBlockedSpawnPoint(string first, bool second, string at)
    {
        Vector2 open = new HandBuiltFight().Open;
        // The border wall reaches 150 units in, so a point at 75 lies inside it.
        Vector2 wall = new(75f, 3000f);
        Vector2 zoneA = first == "blocked" ? wall : open;
        Vector2 zoneB = open + new Vector2(300f, 300f);
        // With two zones the outcome rests on the seed drawing zone A first for the second client.
        // A change in how many random numbers a deploy takes can therefore call for another seed.
        Vec3[] zones = second ? [new(zoneA.X, zoneA.Y, 0f), new(zoneB.X, zoneB.Y, 0f)] : [new(zoneA.X, zoneA.Y, 0f)];
        (FightState state, RosterSystem roster, IFightMembership membership) = Zoned(zones, seed: 3);
        FightActor standing = Client(1);
        membership.Join(standing);
        Assert.Null(roster.RequestStart(standing));
        roster.Deploy();
        float radius = standing.Loadout.CharacterConfig.RadiusX;
        // Where the first character was deployed does not matter, as it is moved by hand. With a
        // radius of 20 it would stand 79 units from the open point when crowded and 80 otherwise,
        // and 80 counts as clear.
        standing.Fighter.Character!.Position = first == "crowded" ? open + new Vector2((4 * radius) - 1f, 0f) : open + new Vector2(4 * radius, 0f);
        FightActor next = Client(2);
        membership.Join(next);

        Assert.Null(roster.RequestStart(next));
        roster.Deploy();

        Vector2 p = next.Fighter.Character!.Position;
        switch (at)
        {
            case "first":
                // This also holds for a crowded point that is the only one: crowding makes a
                // deploy prefer another zone but does not stop it.
                Assert.Equal(zoneA, p);
                break;
            case "second":
                Assert.Equal(zoneB, p);
                break;
            default:
                // An obstacle, unlike a crowd, is never accepted. The character is pushed straight
                // out of the wall along X until its edge meets the wall's face, so Y stays where
                // the zone put it.
                Assert.False(state.Arena.Blocks(p, radius));
                // The wall's face is 150 units in.
                Assert.InRange(p.X, 150f + radius - 1f, 150f + radius + 1f);
                Assert.InRange(p.Y, wall.Y - 1f, wall.Y + 1f);
                break;
        }
    }

    [Fact]
    public void AMapWithoutSpawnZonesDeploysAnywhereClearOnIt()
    {
        (FightState state, RosterSystem roster, IFightMembership membership) = Zoned([], seed: 7);
        // An empty zone list must not make the deploy fail or draw from nothing; all eight still
        // have to find a place.
        for (int i = 1; i <= 8; i++)
        {
            FightActor actor = Client(i);
            membership.Join(actor);
            Assert.Null(roster.RequestStart(actor));
        }

        roster.Deploy();

        FightCharacter[] standing = [.. state.Characters.ToArray().Where(c => c.Alive)];
        Assert.Equal(8, standing.Length);
        Assert.All(standing, c => Assert.False(state.Arena.Blocks(c.Position, c.Owner.Loadout.CharacterConfig.RadiusX)));
        // Only different positions are asked for here, not the four radii between characters.
        Assert.True(standing.Select(c => c.Position).Distinct().Count() == 8);
    }

    /// <summary>Steps after the death: a body goes once it has lain its time and its removal's updates are out.</summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    public void ABodyIsRemovedOnceItHasLainItsTime(int stepsPastTheTime, bool removed)
    {
        var fight = new HandBuiltFight();
        FightCharacter body = fight.Put(Vector2.Zero);
        fight.Combat.Kill(body, null, Vector2.Zero);
        // The removal is due at the death plus both spans. One tick less keeps the body, the exact
        // tick takes it.
        fight.State.TickCount = body.DiedTick + RosterSystem.BodyTicks + RosterSystem.RemoveUpdates + stepsPastTheTime;

        fight.Roster.RemoveBodyWhenDue(body);

        Assert.Equal(removed, body.Removed);
        // The log hands out what was recorded once the step is closed, so EndStep has to come
        // before Reported is read.
        fight.State.Log.EndStep();
        Assert.Equal(removed ? [body.Id] : [], fight.State.Log.CharactersGone.Reported.ToArray());
    }

    /// <summary>A fight of the default map whose characters spawn only in <paramref name="zones"/>.</summary>
    private static (FightState State, RosterSystem Roster, IFightMembership Membership) Zoned(Vec3[] zones, int seed)
    {
        var settings = new RoomSettings { RoundSeconds = 60, FillWithBots = false };
        MapConfig map = HandBuiltFight.Tables.Maps[settings.MapId];
        // The map comes from tables that the tests share, so a copy is made instead of changing
        // its zones. A property added to MapConfig has to be copied here too, or it falls back to
        // its default in these fights.
        var zoned = new MapConfig { ConfigId = map.ConfigId, SceneName = map.SceneName, BattleType = map.BattleType, MapSize = map.MapSize, SectorSize = map.SectorSize, CharacterSpawnZones = zones, FoodSpawnZones = map.FoodSpawnZones };
        var state = new FightState(settings, new FightArena(zoned, HandBuiltFight.Tables.Layouts[map.SceneName]), HandBuiltFight.Tables, seed);
        // Tuple elements are evaluated from left to right, so the constructor has set membership
        // by the time the third element reads it.
        return (state, new RosterSystem(state, out IFightMembership membership), membership);
    }

    private static FightActor Client(int id)
    {
        var actor = new FightActor(id, "Player " + id, new SilentFightLink());
        // Deploys and these tests read the loadout's CharacterConfig, so the actor is equipped
        // before it joins.
        actor.Loadout.Equip(HandBuiltFight.Tables.Characters[1], HandBuiltFight.Tables.Weapons[1], 1, 500);
        return actor;
    }
}
