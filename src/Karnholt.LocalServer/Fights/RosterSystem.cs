using System;
using System.Numerics;

namespace Karnholt.LocalServer;

/// <summary>
/// Who is in the room and who stands on the map: joins and leaves, the bots that fill the room, deploys and the
/// removal of bodies. Its joins and leaves go only through the <see cref="IFightMembership"/> it hands its maker.
/// </summary>
internal sealed class RosterSystem
{
    /// <summary>Seconds a dead body lies before the client is told to remove it.</summary>
    public const float BodySeconds = 3f;

    /// <summary>Updates that carry the removal of a body before it is gone from them.</summary>
    public const int RemoveUpdates = 3;

    private static readonly string TooSoon = "the character died less than "
        + GameConfig.RespawnMinTime.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s ago";

    private readonly FightState _state;
    private int _nextBotId;

    public RosterSystem(FightState state, out IFightMembership membership)
    {
        _state = state;
        membership = new Membership(this);
    }

    public static long BodyTicks => (long)(BodySeconds * RoomSettings.TicksPerSecond);

    private static long RespawnTicks => (long)Math.Ceiling(GameConfig.RespawnMinTime * RoomSettings.TicksPerSecond);

    public int Clients
    {
        get
        {
            int count = 0;
            foreach (FightActor actor in _state.Actors)
            {
                count += actor.IsBot ? 0 : 1;
            }
            return count;
        }
    }

    /// <summary>Whether a client can join: a place is free or a bot can give up its own.</summary>
    public bool HasRoomForClient => Clients < Math.Min(_state.Settings.Size, _state.Settings.ClientsPerRoom);

    private void Join(FightActor actor)
    {
        if (_state.Actors.Count >= _state.Settings.Size)
        {
            foreach (FightActor other in _state.Actors)
            {
                if (other.IsBot)
                {
                    Remove(other);
                    break;
                }
            }
        }
        Add(actor);
    }

    private void Leave(FightActor actor)
    {
        if (!_state.Actors.Contains(actor))
        {
            return;
        }
        Remove(actor);
        FillWithBots();
    }

    /// <summary>Bots up to the room's size, when the settings fill rooms.</summary>
    public void FillWithBots()
    {
        Random random = _state.Random;
        while (_state.Settings.FillWithBots && _state.Actors.Count < _state.Settings.Size)
        {
            int id = FightBot.FirstActorId + _nextBotId++;
            var bot = new FightActor(id, FightBot.NameOf(_nextBotId), null);
            bot.Fighter.Bot = new FightBot(random.Next());
            bot.Loadout.Equip(FightBot.PickCharacter(_state.Tables, random), FightBot.PickWeapon(_state.Tables, random), 1, (short)random.Next(0, 400));
            Add(bot);
        }
    }

    /// <summary>
    /// Why a start is refused, or null when the actor's character is deployed with the next step: a character still
    /// alive, a start already asked for, or a death less than <see cref="GameConfig.RespawnMinTime"/> ago.
    /// </summary>
    public string? RequestStart(FightActor actor)
    {
        if (actor.Fighter.Character != null)
        {
            return "the character is in the fight already";
        }
        if (actor.Fighter.StartRequested)
        {
            return "the character is being deployed";
        }
        if (actor.Fighter.DiedTick >= 0 && _state.TickCount - actor.Fighter.DiedTick < RespawnTicks)
        {
            return TooSoon;
        }
        actor.Fighter.StartRequested = true;
        return null;
    }

    /// <summary>The step's deploys: the starts granted, and the bots whose wait after a death is over.</summary>
    public void Deploy()
    {
        long tick = _state.TickCount;
        foreach (FightActor actor in _state.Actors)
        {
            FightFighter fighter = actor.Fighter;
            if (fighter.StartRequested)
            {
                fighter.StartRequested = false;
                Deploy(actor);
            }
            else if (actor.IsBot && fighter.Character == null && (fighter.DiedTick < 0 || tick - fighter.DiedTick >= fighter.Bot!.RespawnTicks))
            {
                Deploy(actor);
            }
        }
    }

    /// <summary>A body goes once it has lain its time and the updates that carry its removal are out.</summary>
    public void RemoveBodyWhenDue(FightCharacter body)
    {
        if (_state.TickCount - body.DiedTick >= BodyTicks + RemoveUpdates)
        {
            RemoveCharacter(body);
        }
    }

    private void Add(FightActor actor)
    {
        actor.JoinedTick = _state.TickCount;
        actor.Round.ResetRound(_state.TickCount, actor.Fighter.Character != null);
        _state.Actors.Add(actor);
        _state.Event(new FightEvent(FightUpdateNetworkCode.EventParam.FightInfoParam.EventType.PlayerJoinedGame, actor, null, 0));
    }

    private void Remove(FightActor actor)
    {
        if (actor.Fighter.Character is { } c)
        {
            RemoveCharacter(c);
        }
        // A body still lying goes with its actor.
        foreach (FightCharacter body in _state.Characters)
        {
            if (!body.Removed && body.Owner == actor)
            {
                RemoveCharacter(body);
            }
        }
        // Nothing is credited to an actor that left, whom the clients forget: its last hits and its throws in flight end here.
        foreach (FightCharacter hit in _state.Characters)
        {
            if (hit.LastHitBy == actor)
            {
                hit.LastHitBy = null;
            }
        }
        foreach (FightProjectile p in _state.Projectiles)
        {
            if (p.Active && p.Owner == actor && !p.Ending)
            {
                ProjectileSystem.End(p);
            }
        }
        _state.Actors.Remove(actor);
        _state.Event(new FightEvent(FightUpdateNetworkCode.EventParam.FightInfoParam.EventType.PlayerLeftGame, actor, null, 0));
    }

    private void RemoveCharacter(FightCharacter c)
    {
        c.Removed = true;
        if (c.Owner.Fighter.Character == c)
        {
            c.Owner.Fighter.Character = null;
        }
        _state.Log.CharactersGone.Add(c.Id);
        _state.Event(new FightEvent(FightUpdateNetworkCode.EventParam.FightInfoParam.EventType.CharacterRemoved, c.Owner, c, 0));
    }

    private void Deploy(FightActor actor)
    {
        FightCharacter? c = FreeCharacter();
        if (c == null)
        {
            return;
        }
        CharacterConfig config = actor.Loadout.CharacterConfig;
        c.Removed = false;
        c.Id = _state.NextCharacterId();
        c.Owner = actor;
        c.Position = SpawnPoint(config.RadiusX);
        c.Rotation = FightRules.Degrees((_state.Arena.Size / 2f) - c.Position);
        c.WeaponRotation = c.Rotation;
        c.Velocity = Vector2.Zero;
        c.Health = config.StartHealthPoints;
        c.Stamina = config.MaxStaminaPoints;
        c.Level = 1;
        c.SpawnTick = _state.TickCount;
        c.ImmortalSeconds = GameConfig.DeployImmortalPeriod;
        c.HealthTimer = 0f;
        c.Dead = false;
        c.DiedTick = -1;
        c.DeathVector = Vector2.Zero;
        c.LastHitBy = null;
        c.SwingSeconds = 0f;
        c.SwingHits = 0;
        c.Smile = 0;
        c.SmileSeconds = 0f;
        actor.Fighter.Character = c;
        actor.Round.StartLife(_state.TickCount);
        actor.Fighter.EverDeployed = true;
        actor.Round.PlayedRound = true;
        actor.Fighter.Input = default;
        actor.Fighter.PendingFlags = 0;
        _state.Log.CharactersBorn.Add(c);
        _state.Event(new FightEvent(FightUpdateNetworkCode.EventParam.FightInfoParam.EventType.CharacterSpawned, actor, c, 0));
    }

    private FightCharacter? FreeCharacter()
    {
        foreach (FightCharacter c in _state.Characters)
        {
            if (c.Removed)
            {
                return c;
            }
        }
        return null;
    }

    private Vector2 SpawnPoint(float radius)
    {
        FightArena arena = _state.Arena;
        Vec3[] zones = arena.CharacterSpawnZones;
        Vector2 point = default;
        for (int attempt = 0; attempt < 8; attempt++)
        {
            point = zones.Length == 0
                ? new Vector2(_state.Next(radius, arena.Size.X - radius), _state.Next(radius, arena.Size.Y - radius))
                : _state.InZone(zones[_state.Random.Next(zones.Length)]);
            if (!arena.Blocks(point, radius) && !Crowded(point, radius * 4f))
            {
                return point;
            }
        }
        return arena.Resolve(point, radius);
    }

    private bool Crowded(Vector2 point, float distance)
    {
        foreach (FightCharacter c in _state.Characters)
        {
            if (c.Alive && Vector2.DistanceSquared(c.Position, point) < distance * distance)
            {
                return true;
            }
        }
        return false;
    }

    private sealed class Membership(RosterSystem roster) : IFightMembership
    {
        public void Join(FightActor actor) => roster.Join(actor);

        public void Leave(FightActor actor) => roster.Leave(actor);
    }
}
