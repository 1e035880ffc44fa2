using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using System.Runtime.InteropServices;
using Realtime;
using static Karnholt.FightUpdateNetworkCode.EventParam;

namespace Karnholt.LocalServer.Tests.Support;

/// <summary>
/// A room's records built by hand, without a simulation: character, projectile and pickup slots on the real map's
/// sectors, the standing, and one client whose link acknowledges at once what it is sent, so that every character
/// the test deploys is known to the client.
/// </summary>
internal sealed class HandBuiltRecords : IFightStateView
{
    public const int ClientId = 1;
    public const int PickupSlots = 128;

    public static readonly ServerTables Tables = ServerTables.Load(new ServerOptions().ConfigFolder);

    public HandBuiltRecords(int maxUpdateBody = 1018)
    {
        MapConfig map = Tables.Maps[new RoomSettings().MapId];
        Arena = new FightArena(map, Tables.Layouts[map.SceneName]);
        Link = new InstantLink { MaxUpdateBody = maxUpdateBody };
        Client = new FightActor(ClientId, "Client", Link);
        View = new FightClientView(Link, Arena.SectorCount, Arena.Size / 2f);
        View.Told(new FightEvent(FightInfoParam.EventType.PlayerJoinedGame, Client, null, 0), Link.SendReliable([]));
        Plan = new FightUpdatePlan(Arena, PickupSlots);
        for (int i = 0; i < Characters.Length; i++)
        {
            var owner = i == 0 ? Client : new FightActor(100 + i, "Owner " + i, null);
            owner.Loadout.Equip(Tables.Characters[1], Tables.Weapons[1], 1, 500);
            Characters[i] = new FightCharacter { Slot = i, Id = (short)(1 + i), Removed = true, Owner = owner };
        }
        ProjectileConfig projectile = Tables.Projectiles.Values.First();
        for (int i = 0; i < Projectiles.Length; i++)
        {
            Projectiles[i] = new FightProjectile { Id = (short)(1000 + i), Config = projectile, Owner = Client };
        }
        StaticEntityConfig pickup = Tables.StaticEntities.Values.First();
        for (int i = 0; i < Pickups.Length; i++)
        {
            Pickups[i] = new FightPickup { Id = (short)(2000 + i), Config = pickup };
        }
    }

    public FightArena Arena { get; }

    public InstantLink Link { get; }

    public FightActor Client { get; }

    public FightClientView View { get; }

    public FightUpdatePlan Plan { get; }

    public FightCharacter[] Characters { get; } = new FightCharacter[FightState.MaxCharacters];

    public FightProjectile[] Projectiles { get; } = new FightProjectile[FightState.MaxProjectiles];

    public FightPickup[] Pickups { get; } = new FightPickup[PickupSlots];

    /// <summary>The round's standing the chart is made of.</summary>
    public (int ActorId, int Points, int Kills)[] Standing { get; set; } = [];

    IReadOnlyList<FightActor> IFightStateView.Actors => [Client];

    ReadOnlySpan<FightCharacter> IFightStateView.Characters => Characters;

    ReadOnlySpan<FightPickup> IFightStateView.Pickups => Pickups;

    ReadOnlySpan<FightProjectile> IFightStateView.Projectiles => Projectiles;

    ReadOnlySpan<(int ActorId, int Points, int Kills)> IFightStateView.Standing => Standing;

    public long Tick { get; set; } = 100;

    /// <summary>The step's hits, swings begun and throws, as the step facts tell them.</summary>
    public List<FightHit> Hits { get; } = [];

    public List<FightCharacter> SwingsStarted { get; } = [];

    public List<FightProjectile> Thrown { get; } = [];

    public FightStepFacts Step =>
        new(Tick, CollectionsMarshal.AsSpan(Hits), CollectionsMarshal.AsSpan(SwingsStarted), CollectionsMarshal.AsSpan(Thrown), new short[2 * FightStepFacts.MaxHitsTold]);

    /// <summary>The client's own character, in slot 0, standing at <paramref name="position"/>.</summary>
    public FightCharacter Own(Vector2 position)
    {
        FightCharacter c = Deploy(0, position);
        Client.Fighter.Character = c;
        return c;
    }

    /// <summary>A character standing at <paramref name="position"/>, known to the client, last carried in its latest update.</summary>
    public FightCharacter Deploy(int slot, Vector2 position)
    {
        FightCharacter c = Characters[slot];
        c.Removed = false;
        c.Position = position;
        View.Told(new FightEvent(FightInfoParam.EventType.CharacterSpawned, c.Owner, c, 0), Link.SendReliable([]));
        View.CharacterSentAt[slot] = View.Updates;
        return c;
    }

    public FightPickup Pickup(int slot, Vector2 position, byte status = SectorParam.StaticEntityParam.StatusFlags.Idle)
    {
        FightPickup p = Pickups[slot];
        p.Active = true;
        p.Position = position;
        p.Sector = Arena.SectorOf(position);
        p.Status = status;
        return p;
    }

    public FightProjectile Projectile(int slot, Vector2 position)
    {
        FightProjectile p = Projectiles[slot];
        p.Active = true;
        p.Position = position;
        return p;
    }

    /// <summary>The middle of the sector of column <paramref name="ix"/> and row <paramref name="iy"/>.</summary>
    public Vector2 SectorMiddle(int ix, int iy) => new((ix + 0.5f) * Arena.SectorSize.X, (iy + 0.5f) * Arena.SectorSize.Y);

    /// <summary>Plans the client's update of this step.</summary>
    public void Choose(bool slow)
    {
        Plan.Gather(Characters, Projectiles, Pickups);
        Plan.Choose(Client, View, Step, Characters, slow);
    }

    /// <summary>The slots of <paramref name="kind"/> the plan carries.</summary>
    public int[] Carried(int kind) => Enumerable.Range(0, kind == FightUpdatePlan.Pickups ? PickupSlots : FightState.MaxCharacters).Where(i => Plan.Carries(kind, i)).ToArray();

    /// <summary>A link that counts what it is sent reliably as delivered at once, and keeps the updates.</summary>
    internal sealed class InstantLink : IFightLink
    {
        private long _sent;

        public int MaxUpdateBody { get; set; }

        public List<byte[]> Updates { get; } = [];

        public bool SendUpdate(ReadOnlySpan<byte> body)
        {
            Updates.Add(body.ToArray());
            return true;
        }

        public DeliveryReceipt SendReliable(ReadOnlySpan<byte> body) => new(0, ++_sent);

        public void SendReliable(byte eventCode, Dictionary<byte, object?> data)
        {
        }

        public DeliveryState GetDeliveryState(DeliveryReceipt receipt) => DeliveryState.Delivered;
    }
}
