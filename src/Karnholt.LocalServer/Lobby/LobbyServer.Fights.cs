using System;
using System.Collections.Generic;
using System.Globalization;
using Karnholt.Server;
using Realtime;

namespace Karnholt.LocalServer;

/// <summary>
/// The fights: joining a room by rating, deploying, leaving, the character input, and the rooms' steps, all of them
/// together every <see cref="RoomSettings.TickMilliseconds"/> of the server's clock.
/// </summary>
internal sealed partial class LobbyServer : IFightHost
{
    /// <summary>Steps a late service catches up at most; beyond that the rooms skip time rather than run ever later.</summary>
    private const int MaxCatchUpTicks = 4;

    private static readonly Action<FightRoom, long> Step = static (room, timestamp) => room.Tick(timestamp);

    private static readonly Action<FightRoom, FightActor> Join = static (room, actor) =>
    {
        room.Join(actor);
        room.Simulation.Roster.FillWithBots();
    };

    private static readonly Action<FightRoom, FightActor> Leave = static (room, actor) => room.Leave(actor);

    private readonly Dictionary<ServerPeer, FightActor> _fighters = [];
    private readonly List<(HeroRecord Hero, RoundResult Result)> _stored = [];
    private long _nextTickAt = -1;

    /// <summary>Raised after rounds are stored: all the clients' results of a round's end, or one client's at its leave.</summary>
    public event Action<IReadOnlyList<RoundResult>>? RoundEnded;

    public FightFaults Faults { get; } = new();

    internal IReadOnlyList<FightRoom> Rooms => _matchmaking.Rooms;

    /// <summary>When set, the stopwatch ticks each room's step took, for the load run.</summary>
    internal List<long>? StepTimes { get; set; }

    /// <summary>Inputs dropped because they did not read or came too fast, over all clients.</summary>
    internal long DroppedInputs { get; private set; }

    void IFightHost.StoreRoundResults(IReadOnlyList<(FightActor Actor, RoundResult Result, QuestRound Quests)> results)
    {
        _stored.Clear();
        foreach ((FightActor actor, RoundResult result, QuestRound _) in results)
        {
            if (!_heroes.TryGetValue(actor.ActorId, out HeroRecord? hero))
            {
                continue;
            }
            _stored.Add((WithRound(hero, result), result));
        }
        if (_stored.Count == 0)
        {
            return;
        }
        try
        {
            _store.SaveRounds(_stored);
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or PlayerStoreException)
        {
            _log.Error(LogPrefix + "the round results of " + _stored.Count.ToString(CultureInfo.InvariantCulture) + " player(s) could not be stored: " + e.Message);
            return;
        }
        // Every hero as stored before any is told: a tell that throws leaves none stale in memory, whose next save
        // would write over the stored round.
        var stored = new RoundResult[_stored.Count];
        for (int i = 0; i < _stored.Count; i++)
        {
            (HeroRecord hero, RoundResult result) = _stored[i];
            _heroes[hero.UserId] = hero;
            stored[i] = result;
        }
        for (int i = 0; i < _stored.Count; i++)
        {
            TellStored(results, _stored[i].Hero);
        }
        _stored.Clear();
        // The quests move by the rounds now stored (those of the heroes held), each in a transaction of its own after theirs.
        foreach ((FightActor _, RoundResult _, QuestRound quests) in results)
        {
            if (!_heroes.ContainsKey(quests.UserId))
            {
                continue;
            }
            try
            {
                ProgressQuests(quests);
            }
            catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or PlayerStoreException)
            {
                _log.Error(LogPrefix + "the quests of player " + quests.UserId.ToString(CultureInfo.InvariantCulture) + " could not be stored: " + e.Message);
            }
        }
        RoundEnded?.Invoke(stored);
    }

    /// <summary>The hero as its round leaves it: rating, experience, money and resources added, each within its bounds.</summary>
    private static HeroRecord WithRound(HeroRecord hero, RoundResult result)
    {
        HeroRecord changed = hero.Clone();
        changed.Rating = (short)Math.Clamp(changed.Rating + result.RatingChange, 0, GameConfig.MaxRating);
        changed.ExpTotal = (int)Math.Min((long)changed.ExpTotal + result.Experience, int.MaxValue);
        changed.MoneyGold = (int)Math.Min((long)changed.MoneyGold + result.Gold, int.MaxValue);
        changed.MoneySilver = (int)Math.Min((long)changed.MoneySilver + result.Silver, int.MaxValue);
        ReadOnlySpan<int> resources = result.Resources.Span;
        for (int i = 0; i < resources.Length && i < changed.Resources.Length; i++)
        {
            changed.Resources[i] = (int)Math.Min((long)changed.Resources[i] + resources[i], int.MaxValue);
        }
        return changed;
    }

    /// <summary>The hero's clients in <paramref name="results"/> fight on with its stored rating and hear of its new data.</summary>
    private void TellStored(IReadOnlyList<(FightActor Actor, RoundResult Result, QuestRound Quests)> results, HeroRecord hero)
    {
        foreach ((FightActor actor, RoundResult _, QuestRound _) in results)
        {
            if (actor.ActorId == hero.UserId && actor.Link != null)
            {
                actor.Loadout.Rating = hero.Rating;
                actor.Loadout.ExpTotal = hero.ExpTotal;
                actor.Link.SendReliable(EventOperationCode.FightUpdate, new Dictionary<byte, object?>
                {
                    [FightUpdateNetworkCode.EventParam.Timestamp] = _server.Timestamp,
                    [FightUpdateNetworkCode.EventParam.SectorsInfo] = Array.Empty<object?>(),
                    [DefaultNetworkCode.ResponseParam.HeroData] = hero.ToHeroData(),
                });
            }
        }
    }

    /// <summary>Steps every room as often as the clock says, before the peers send what the steps wrote.</summary>
    private void ServiceRooms()
    {
        long now = _clock.ElapsedMilliseconds;
        if (_nextTickAt < 0)
        {
            _nextTickAt = now + RoomSettings.TickMilliseconds;
            return;
        }
        int ticks = 0;
        while (now >= _nextTickAt && ticks < MaxCatchUpTicks)
        {
            _nextTickAt += RoomSettings.TickMilliseconds;
            ticks++;
            long timestamp = _server.Timestamp;
            IReadOnlyList<FightRoom> rooms = _matchmaking.Rooms;
            for (int i = rooms.Count - 1; i >= 0; i--)
            {
                FightRoom room = rooms[i];
                if (room.Simulation.Roster.Clients == 0)
                {
                    _matchmaking.Close(room);
                    continue;
                }
                long started = StepTimes == null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
                if (CallRoom(room, timestamp, Step))
                {
                    StepTimes?.Add(System.Diagnostics.Stopwatch.GetTimestamp() - started);
                }
            }
        }
        if (now >= _nextTickAt)
        {
            _nextTickAt = now + RoomSettings.TickMilliseconds;
        }
    }

    private void JoinFight(ServerPeer peer, PeerRequest request, ServerResponse response)
    {
        if (peer.Tag is not int userId || !_heroes.TryGetValue(userId, out HeroRecord? hero))
        {
            response.FailBy(DefaultNetworkCode.FailReason.ActorIsNull);
            return;
        }
        if (_fighters.ContainsKey(peer) || InFight(userId))
        {
            response.FailBy(JoinFightNetworkCode.FailReason.PlayerAlreadyInFight, "the player is in a fight already");
            return;
        }
        if (!ReadSlot(request, response, out short characterIndex, out short weaponIndex))
        {
            return;
        }
        if (!hero.Characters.TryGetValue(characterIndex, out OwnedCharacter character)
            || !hero.Weapons.TryGetValue(weaponIndex, out OwnedWeapon weapon)
            || !_tables.Characters.TryGetValue(character.ConfigId, out CharacterConfig? characterConfig)
            || !_tables.Weapons.TryGetValue(weapon.ConfigId, out WeaponConfig? weaponConfig))
        {
            response.FailBy(DefaultNetworkCode.FailReason.ServerLogicError, "the slot names a character or weapon the hero does not have");
            return;
        }
        string name = FightNames.Take(request.Data.GetValueOrDefault(JoinFightNetworkCode.RequestParam.PlayerName) as string, hero.Name);
        FightRoom? room = _matchmaking.RoomFor(hero.Rating);
        if (room == null)
        {
            response.FailBy(DefaultNetworkCode.FailReason.ServerLogicError, "every fight room is full");
            return;
        }
        var actor = new FightActor(userId, name, new PeerFightLink(peer));
        actor.Loadout.ExpTotal = hero.ExpTotal;
        actor.Loadout.CharacterInventoryIndex = character.InventoryIndex;
        actor.Loadout.WeaponInventoryIndex = weapon.InventoryIndex;
        actor.Loadout.Equip(characterConfig, weaponConfig, weapon.UpgradeLevel, hero.Rating);
        actor.Fighter.InputTokens = _options.Rooms.InputsPerClient.Burst;
        actor.Fighter.InputTokensAt = _clock.ElapsedMilliseconds;
        if (!CallRoom(room, actor, Join))
        {
            response.FailBy(DefaultNetworkCode.FailReason.ServerLogicError, "the fight room failed; join again");
            return;
        }
        _fighters[peer] = actor;
        response.Data[JoinFightNetworkCode.ResponseParam.MapId] = room.Simulation.Arena.Map.ConfigId;
        if (Faults.KickNextJoin)
        {
            Faults.KickNextJoin = false;
            Kick(userId);
        }
    }

    private static bool ReadSlot(PeerRequest request, ServerResponse response, out short characterIndex, out short weaponIndex)
    {
        characterIndex = weaponIndex = 0;
        if (!request.Data.TryGetValue(JoinFightNetworkCode.RequestParam.Slots, out object? value) || value is not object?[] slots || slots.Length == 0
            || slots[0] is not object?[] slot || slot.Length != JoinFightNetworkCode.RequestParam.Slot.Length
            || slot[JoinFightNetworkCode.RequestParam.Slot.CharacterInventoryIndex] is not short character
            || slot[JoinFightNetworkCode.RequestParam.Slot.WeaponInventoryIndex] is not short weapon)
        {
            response.FailByMissingParam(JoinFightNetworkCode.RequestParam.Slots);
            return false;
        }
        characterIndex = character;
        weaponIndex = weapon;
        return true;
    }

    private bool InFight(int userId)
    {
        foreach (FightActor actor in _fighters.Values)
        {
            if (actor.ActorId == userId)
            {
                return true;
            }
        }
        return false;
    }

    private void StartFight(ServerPeer peer, PeerRequest request, ServerResponse response)
    {
        if (!_fighters.TryGetValue(peer, out FightActor? actor) || actor.Room == null)
        {
            response.FailBy(DefaultNetworkCode.FailReason.ServerLogicError, "not in a fight: join one first");
            return;
        }
        if (!ModuleTools.TryGetParam(request, StartFightNetworkCode.RequestParam.ActiveCharacterSlotId, out byte slot))
        {
            response.FailByMissingParam(StartFightNetworkCode.RequestParam.ActiveCharacterSlotId);
            return;
        }
        if (slot != 0)
        {
            response.FailBy(DefaultNetworkCode.FailReason.ServerLogicError, "the player has one slot, slot 0");
            return;
        }
        string? refusal = actor.Room.Simulation.Roster.RequestStart(actor);
        if (refusal != null)
        {
            response.FailBy(DefaultNetworkCode.FailReason.ServerLogicError, refusal);
        }
    }

    private void LeaveFight(ServerPeer peer, ServerResponse response)
    {
        if (!_fighters.Remove(peer, out FightActor? actor))
        {
            response.FailBy(LeaveFightNetworkCode.FailReason.NoSuchPlayerInFight, "not in a fight");
            return;
        }
        LeaveRoom(actor);
        if (_heroes.TryGetValue(actor.ActorId, out HeroRecord? hero))
        {
            response.Data[DefaultNetworkCode.ResponseParam.HeroData] = hero.ToHeroData();
        }
    }

    /// <summary>
    /// The character input: the only way a player acts, for its own character in its own room. A message that does not
    /// read (any key but the identifier and the input, another length, a value out of range) or comes faster than the
    /// client's share is dropped and counted; a client far over its share is cut off.
    /// </summary>
    private void FightInput(ServerPeer peer, PeerRequest request)
    {
        if (!_fighters.TryGetValue(peer, out FightActor? actor) || actor.Room == null)
        {
            DroppedInputs++;
            return;
        }
        RateLimit limit = _options.Rooms.InputsPerClient;
        long now = _clock.ElapsedMilliseconds;
        actor.Fighter.InputTokens = Math.Min(limit.Burst, actor.Fighter.InputTokens + ((now - actor.Fighter.InputTokensAt) * limit.PerSecond / 1000.0));
        actor.Fighter.InputTokensAt = now;
        if (actor.Fighter.InputTokens < 1)
        {
            Drop(peer, actor, "faster than its share");
            return;
        }
        actor.Fighter.InputTokens--;
        Dictionary<byte, object?> data = request.Data;
        if (data.Count != 2 || !data.ContainsKey(DefaultNetworkCode.RequestParam.TemporaryIdentifier)
            || !data.TryGetValue(InputNetworkCode.RequestParam.Input, out object? value) || value is not byte[] bytes
            || !LocalServer.FightInput.TryRead(bytes, out FightInput input))
        {
            Drop(peer, actor, "malformed");
            return;
        }
        actor.Fighter.Apply(input);
    }

    private void Drop(ServerPeer peer, FightActor actor, string why)
    {
        DroppedInputs++;
        if (++actor.Fighter.DroppedInputs == 1)
        {
            _log.Warning(LogPrefix + "dropped a character input of player " + actor.ActorId.ToString(CultureInfo.InvariantCulture) + ": " + why);
        }
        RateLimit limit = _options.Rooms.InputsPerClient;
        if (actor.Fighter.DroppedInputs > limit.Burst * _options.Rooms.InputFloodFactor)
        {
            _log.Warning(LogPrefix + "cut off player " + actor.ActorId.ToString(CultureInfo.InvariantCulture) + ": " + actor.Fighter.DroppedInputs.ToString(CultureInfo.InvariantCulture) + " character inputs dropped");
            peer.Disconnect(ServerDisconnectReason.DisconnectByServerLogic);
        }
    }

    /// <summary>A client gone from the server, or from its hero, is gone from its fight, its round stored as a leave's.</summary>
    private void LeaveFightOnDisconnect(ServerPeer peer)
    {
        if (_fighters.Remove(peer, out FightActor? actor))
        {
            LeaveRoom(actor);
        }
    }

    private void LeaveRoom(FightActor actor)
    {
        if (actor.Room is { } room)
        {
            CallRoom(room, actor, Leave);
        }
    }

    /// <summary>A call into a room: its step, or a join or leave of the lobby's. One that throws closes the room; false then.</summary>
    private bool CallRoom<T>(FightRoom room, T argument, Action<FightRoom, T> call)
    {
        try
        {
            call(room, argument);
            return true;
        }
        catch (Exception e)
        {
            CloseRoom(room, e);
            return false;
        }
    }

    /// <summary>
    /// A room that threw is closed, and only it, with one line: its clients' rounds so far are stored
    /// (<see cref="FightRoom.Close"/>) and they are kicked back to the lobby, which is the only word the client has for a
    /// fight that is over; out of the fighters first, so that their disconnect stores nothing again.
    /// </summary>
    private void CloseRoom(FightRoom room, Exception fault)
    {
        _matchmaking.Close(room);
        var clients = new List<ServerPeer>();
        foreach ((ServerPeer peer, FightActor actor) in _fighters)
        {
            if (actor.Room == room)
            {
                clients.Add(peer);
            }
        }
        foreach (ServerPeer peer in clients)
        {
            _fighters.Remove(peer);
        }
        string rounds = string.Empty;
        try
        {
            room.Close();
        }
        catch (Exception e)
        {
            rounds = "; storing its rounds failed too: " + ServiceFaults.Describe(e);
        }
        foreach (ServerPeer peer in clients)
        {
            KickOut(peer);
        }
        _log.Error(LogPrefix + "fight room " + room.Number.ToString(CultureInfo.InvariantCulture) + " closed after an unexpected fault, its "
            + clients.Count.ToString(CultureInfo.InvariantCulture) + " client(s) sent back to the lobby: " + ServiceFaults.Describe(fault) + rounds);
    }

    /// <summary>A kick of one connection: the kick-out event now, the disconnect after the service; false when it is kicked already.</summary>
    private bool KickOut(ServerPeer peer)
    {
        if (_kicked.Contains(peer))
        {
            return false;
        }
        Send(peer, new ServerEvent(EventOperationCode.KickOut, [], false, false, NetworkConfig.ChannelId.Lobby_Main_ServerToClient));
        _kicked.Add(peer);
        return true;
    }
}
