using System;
using System.Collections.Generic;
using System.Numerics;

namespace Karnholt.LocalServer;

/// <summary>
/// A player the server plays: each step it writes the same 11-byte input message a client sends and the room reads
/// it with the same reader, so a bot plays by the clients' rules. It goes for the nearest enemy in sight and swings
/// at it from the side it stands on, eats what lies near when nobody is, and wanders otherwise.
/// </summary>
internal sealed class FightBot
{
    /// <summary>Bots' actor ids start here, far above any user id the store hands out.</summary>
    public const int FirstActorId = 2_000_000_000;

    private const float SightDistance = 1400f;
    private const int ThinkEveryTicks = 4;

    private readonly Random _random;
    private readonly byte[] _message = new byte[InputNetworkCode.InputLength];
    private Vector2 _wanderTo;
    private int _wanderTicks;
    private int _ticks;

    public FightBot(int seed)
    {
#pragma warning disable RS0030 // the server runs no engine; bots draw from their room's seeded draws
        _random = new Random(seed);
#pragma warning restore RS0030
        RespawnTicks = (long)Math.Ceiling(GameConfig.RespawnMinTime * RoomSettings.TicksPerSecond) + _random.Next(0, 2 * RoomSettings.TicksPerSecond);
    }

    /// <summary>Steps after a death before the bot deploys again: the least a client waits, and a little more.</summary>
    public long RespawnTicks { get; }

    public static string NameOf(int number) => "Bot " + number.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static CharacterConfig PickCharacter(ServerTables tables, Random random) => Pick(tables.Characters, random, static c => c.Available);

    public static WeaponConfig PickWeapon(ServerTables tables, Random random) => Pick(tables.Weapons, random, static w => w.Available);

    /// <summary>Decides this step's input and hands it to the room as a client's message would be.</summary>
    public void Think(IFightStateView room, FightActor self)
    {
        FightCharacter? me = self.Fighter.Character;
        if (me == null || !me.Alive)
        {
            return;
        }
        // Stryker disable once Update : counted down, the multiples of four come as often
        if (_ticks++ % ThinkEveryTicks != 0)
        {
            return;
        }
        var input = new FightInput();
        FightCharacter? enemy = Nearest(room, me);
        if (enemy != null)
        {
            Vector2 d = enemy.Position - me.Position;
            float distance = d.Length();
            float reach = self.Loadout.WeaponReach + FightRules.Radius(me) + FightRules.Radius(enemy);
            if (distance > reach * 0.7f)
            {
                input.MoveX = d.X / distance;
                input.MoveY = d.Y / distance;
            }
            if (distance <= reach)
            {
                // Swing from the side the enemy is not on, so the sweep crosses it.
                float side = FightRules.Normalize(FightRules.Degrees(d) - me.Rotation);
                input.Attack = side >= 0f ? InputNetworkCode.RequestParam.Attack.Right : InputNetworkCode.RequestParam.Attack.Left;
            }
            else if (distance < 3f * reach && _random.Next(40) == 0)
            {
                input.Flags |= InputNetworkCode.RequestParam.Flags.ActivateAbility0;
            }
        }
        else
        {
            Vector2 to = NearestFood(room, me) ?? Wander(room, me);
            Vector2 d = to - me.Position;
            if (d.LengthSquared() > 1f)
            {
                d = Vector2.Normalize(d);
                input.MoveX = d.X;
                input.MoveY = d.Y;
            }
        }
        if (_random.Next(200) == 0)
        {
            input.Flags |= (byte)(InputNetworkCode.RequestParam.Flags.ShowSmile1 << _random.Next(InputNetworkCode.SmilesAmount));
        }
        input.Write(_message);
        if (FightInput.TryRead(_message, out FightInput read))
        {
            self.Fighter.Apply(read);
        }
    }

    private static T Pick<T>(IReadOnlyDictionary<short, T> table, Random random, Func<T, bool> usable)
    {
        int count = 0;
        foreach (T record in table.Values)
        {
            count += usable(record) ? 1 : 0;
        }
        int chosen = random.Next(Math.Max(count, 1));
        foreach (T record in table.Values)
        {
            if (usable(record) && chosen-- == 0)
            {
                return record;
            }
        }
        foreach (T record in table.Values)
        {
            return record;
        }
        throw new InvalidOperationException("an empty table");
    }

    private static FightCharacter? Nearest(IFightStateView room, FightCharacter me)
    {
        FightCharacter? best = null;
        float bestDistance = SightDistance * SightDistance;
        foreach (FightCharacter c in room.Characters)
        {
            if (c == me || !CombatSystem.CanBeHit(c))
            {
                continue;
            }
            float distance = Vector2.DistanceSquared(c.Position, me.Position);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = c;
            }
        }
        return best;
    }

    private static Vector2? NearestFood(IFightStateView room, FightCharacter me)
    {
        Vector2? best = null;
        float bestDistance = SightDistance * SightDistance;
        foreach (FightPickup pickup in room.Pickups)
        {
            if (!pickup.Active || pickup.Status == FightUpdateNetworkCode.EventParam.SectorParam.StaticEntityParam.StatusFlags.TakenByCharacter)
            {
                continue;
            }
            float distance = Vector2.DistanceSquared(pickup.Position, me.Position);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = pickup.Position;
            }
        }
        return best;
    }

    private Vector2 Wander(IFightStateView room, FightCharacter me)
    {
        if (--_wanderTicks <= 0 || Vector2.DistanceSquared(_wanderTo, me.Position) < 100f * 100f)
        {
            Vector2 size = room.Arena.Size;
            _wanderTo = new Vector2((0.15f + (0.7f * (float)_random.NextDouble())) * size.X, (0.15f + (0.7f * (float)_random.NextDouble())) * size.Y);
            _wanderTicks = 3 * RoomSettings.TicksPerSecond / ThinkEveryTicks;
        }
        return _wanderTo;
    }
}
