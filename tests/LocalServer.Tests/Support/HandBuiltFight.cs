using System;
using System.Numerics;
using Xunit;

namespace Karnholt.LocalServer.Tests.Support;

/// <summary>
/// A fight state with no bots and no pickups of its own, its systems, and characters put by hand on an open stretch
/// of the map, past their deploy's protection; and the simulations and rooms whose state or roster a test reaches.
/// </summary>
internal sealed class HandBuiltFight
{
    public static readonly ServerTables Tables = ServerTables.Load(new ServerOptions().ConfigFolder);

    /// <summary>Room a character has around <see cref="Open"/> before an obstacle or the map's edge.</summary>
    public const float Clearance = 600f;

    private readonly IFightMembership _membership;
    private int _nextId = 1;

    public HandBuiltFight(double roundSeconds = 60, int pickups = 0)
    {
        var settings = new RoomSettings { RoundSeconds = roundSeconds, FillWithBots = false, Pickups = pickups };
        State = StateOf(settings, 5);
        Roster = new RosterSystem(State, out _membership);
        Movement = new MovementSystem(State);
        Pickups = new PickupSystem(State);
        Combat = new CombatSystem(State, Pickups);
        Projectiles = new ProjectileSystem(State, Combat);
        Round = new RoundSystem(State, Combat);
        Open = OpenPoint(State.Arena);
    }

    public FightState State { get; }

    public RosterSystem Roster { get; }

    public MovementSystem Movement { get; }

    public PickupSystem Pickups { get; }

    public CombatSystem Combat { get; }

    public ProjectileSystem Projectiles { get; }

    public RoundSystem Round { get; }

    /// <summary>A point of the map with <see cref="Clearance"/> free around it.</summary>
    public Vector2 Open { get; }

    /// <summary>A simulation of the default map, and the way into its roster that its room would hold.</summary>
    public static FightSimulation Simulation(RoomSettings settings, int seed, out IFightMembership membership) => new(StateOf(settings, seed), out membership);

    /// <summary>A room of the default map over a state the test keeps, to write into it what no step would.</summary>
    public static FightRoom Room(RoomSettings settings, IFightHost host, int seed, out FightState state)
    {
        state = StateOf(settings, seed);
        return new FightRoom(1, true, state, host, new FightFaults());
    }

    public static CharacterConfig.CharacterLevel LevelOf(FightCharacter c) => c.Owner.Loadout.CharacterConfig.GetCharacterLevel(c.Level);

    /// <summary>A client that joined and whose character stands at <see cref="Open"/> + <paramref name="offset"/>, facing <paramref name="rotation"/>.</summary>
    public FightCharacter Put(Vector2 offset, float rotation = 0f) => Deploy(Join(), offset, rotation);

    /// <summary>A client in the room that has not deployed.</summary>
    public FightActor Join()
    {
        var actor = new FightActor(_nextId, "Player " + _nextId, new SilentFightLink());
        _nextId++;
        actor.Loadout.Equip(Tables.Characters[1], Tables.Weapons[1], 1, 500);
        _membership.Join(actor);
        return actor;
    }

    /// <summary>The actor leaves the room.</summary>
    public void Leave(FightActor actor) => _membership.Leave(actor);

    /// <summary>A thrower facing +x, an enemy 300 units ahead of it, and the projectile the thrower just threw.</summary>
    public (FightCharacter Thrower, FightCharacter Target, FightProjectile Thrown) ThrowAtAnEnemy()
    {
        FightCharacter thrower = Put(Vector2.Zero, rotation: 90f);
        FightCharacter target = Put(new Vector2(300f, 0f));
        Projectiles.Throw(thrower, InputNetworkCode.RequestParam.Flags.ActivateAbility0, LevelOf(thrower));
        return (thrower, target, Array.Find(State.Projectiles.ToArray(), p => p.Active)!);
    }

    public FightCharacter Deploy(FightActor actor, Vector2 offset, float rotation = 0f)
    {
        Assert.Null(Roster.RequestStart(actor));
        Roster.Deploy();
        FightCharacter c = actor.Fighter.Character!;
        c.Position = Open + offset;
        c.Rotation = c.WeaponRotation = rotation;
        c.ImmortalSeconds = 0f;
        return c;
    }

    private static FightState StateOf(RoomSettings settings, int seed)
    {
        MapConfig map = Tables.Maps[settings.MapId];
        return new FightState(settings, new FightArena(map, Tables.Layouts[map.SceneName]), Tables, seed);
    }

    private static Vector2 OpenPoint(FightArena arena)
    {
        for (float x = Clearance; x < arena.Size.X - Clearance; x += 50f)
        {
            for (float y = Clearance; y < arena.Size.Y - Clearance; y += 50f)
            {
                if (!arena.Blocks(new Vector2(x, y), Clearance))
                {
                    return new Vector2(x, y);
                }
            }
        }
        throw new Xunit.Sdk.XunitException("the map has no open stretch");
    }

    /// <summary>A bot in the room that no step thinks for, its figures the test's.</summary>
    public FightActor JoinBot()
    {
        var bot = new FightActor(FightBot.FirstActorId + _nextId, "Bot " + _nextId, null);
        _nextId++;
        bot.Loadout.Equip(Tables.Characters[1], Tables.Weapons[1], 1, 500);
        _membership.Join(bot);
        return bot;
    }
}
