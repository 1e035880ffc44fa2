using System;
using System.Collections.Generic;
using System.Globalization;
using Core;
using ActorParam = Karnholt.FightUpdateNetworkCode.EventParam.FightInfoParam.ActorParam;
using SlotParam = Karnholt.FightUpdateNetworkCode.EventParam.FightInfoParam.SlotParam;

namespace Karnholt;

/// <summary>
/// The fight's roster: its actors, the characters they control and the latest roster events. The fight update brings
/// the whole lists or the events since the last one, as flat arrays of exactly typed elements. A record that does not
/// read is skipped with one error and the next one is read where the bad one ends; when its end cannot be known the
/// rest of that array is lost. The hooks turn the changes into profiles, the hero's character and the kill feed.
/// </summary>
public sealed partial class FightInfo
{
    private readonly List<short> _charactersIdToRemove = new();

    public Dictionary<int, ActorInfo> Actors { get; } = new();

    public Dictionary<short, CharacterInfo> Characters { get; } = new();

    /// <summary>The events of the latest event array, in their order.</summary>
    public List<EventInfo> Events { get; } = new();

    /// <summary>Fired before an actor is stored.</summary>
    public Action<ActorInfo>? OnAddActor { get; set; }

    /// <summary>Fired before a character is stored.</summary>
    public Action<CharacterInfo>? OnAddCharacter { get; set; }

    /// <summary>Fired by <see cref="Update"/> for each removal.</summary>
    public Action<short>? OnRemoveCharacter { get; set; }

    /// <summary>A kill: the victim's name, the killer's name, whether the killer is of another team than the hero's.</summary>
    public Action<string, string, bool>? OnCharacterKilledBySomebody { get; set; }

    /// <summary>A death without a killer: the victim's name.</summary>
    public Action<string>? OnCharacterKilledByItself { get; set; }

    /// <summary>Declared for the hero's death; nothing fires it.</summary>
    public Action<float>? OnHeroCharacterDied { get; set; }

    public bool HasEvents => Events.Count > 0;

    /// <summary>Replaces the actor list with the array's records.</summary>
    public void DeserializeActors(object?[] data)
    {
        Actors.Clear();
        int offset = 0;
        while (offset < data.Length)
        {
            var reader = new PayloadReader(data, offset);
            ActorInfo actor = ReadActor(ref reader, out int end);
            if (!Accept(ref reader, "actor", offset, end, ref offset))
            {
                continue;
            }
            AddActor(actor);
        }
    }

    /// <summary>Replaces the character list with the array's records.</summary>
    public void DeserializeCharacters(object?[] data)
    {
        Characters.Clear();
        int offset = 0;
        while (offset < data.Length)
        {
            var reader = new PayloadReader(data, offset);
            CharacterInfo character = ReadCharacter(ref reader);
            if (!Accept(ref reader, "character", offset, offset + CharacterInfo.SerializationParams, ref offset))
            {
                continue;
            }
            AddCharacter(character);
        }
    }

    /// <summary>Reads the events in order, applying each before the next is read, so a later one may name what an earlier one added.</summary>
    public void DeserializeEvents(object?[] data)
    {
        Events.Clear();
        int offset = 0;
        while (offset < data.Length)
        {
            if (data[offset] is not byte type)
            {
                var fault = new PayloadReader(data, offset);
                fault.NextByte();
                Accept(ref fault, "event", offset, -1, ref offset);
                continue;
            }
            var reader = new PayloadReader(data, offset + 1);
            EventInfo? info = ReadEvent(type, ref reader, out int end);
            if (info == null)
            {
                // The spec'd recovery: the next element is taken for the next event's type.
                Debug.LogError("Unknown event type " + type.ToString(CultureInfo.InvariantCulture));
                info = new EventInfo { EventType = type };
                end = offset + 1;
            }
            else if (!Accept(ref reader, "event", offset, end, ref offset))
            {
                continue;
            }
            offset = end;
            Events.Add(info);
            AddEvent(info);
        }
    }

    public void AddActor(ActorInfo actor)
    {
        OnAddActor?.Invoke(actor);
        Actors[actor.ActorId] = actor;
    }

    public void AddCharacter(CharacterInfo character)
    {
        OnAddCharacter?.Invoke(character);
        Characters[character.CharacterId] = character;
    }

    /// <summary>The stored actor, or a new empty one (not stored) with an error.</summary>
    public ActorInfo GetActor(int actorId)
    {
        if (Actors.TryGetValue(actorId, out ActorInfo? actor))
        {
            return actor;
        }
        Debug.LogError("Cannot find actor = " + actorId.ToString(CultureInfo.InvariantCulture));
        return new ActorInfo();
    }

    /// <summary>The stored character, or a new empty one (owner 0, id 0; not stored) with an error.</summary>
    public CharacterInfo GetCharacter(short characterId)
    {
        if (Characters.TryGetValue(characterId, out CharacterInfo? character))
        {
            return character;
        }
        Debug.LogError("Cannot find character with id = " + characterId.ToString(CultureInfo.InvariantCulture));
        return new CharacterInfo();
    }

    public void RemoveActor(int actorId)
    {
        if (!Actors.Remove(actorId))
        {
            Debug.LogError("Cannot find actor to remove with id=" + actorId.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Queues the removal; <see cref="Update"/> applies it at the end of the fight update.</summary>
    public void RemoveCharacter(short characterId) => _charactersIdToRemove.Add(characterId);

    /// <summary>Applies the queued removals in order, then empties the queue.</summary>
    public void Update()
    {
        for (int i = 0; i < _charactersIdToRemove.Count; i++)
        {
            short id = _charactersIdToRemove[i];
            OnRemoveCharacter?.Invoke(id);
            if (!Characters.Remove(id))
            {
                Debug.LogError("Cannot find character to remove");
            }
        }
        _charactersIdToRemove.Clear();
    }

    public void ClearEvents() => Events.Clear();

    public void Reset()
    {
        Actors.Clear();
        Characters.Clear();
        Events.Clear();
        _charactersIdToRemove.Clear();
    }

    /// <summary>
    /// An actor at the reader's offset. <paramref name="end"/> is where it ends, from its slot count, or -1 when the
    /// count does not read.
    /// </summary>
    private static ActorInfo ReadActor(ref PayloadReader reader, out int end)
    {
        int start = reader.Offset;
        var actor = new ActorInfo
        {
            ActorId = reader.NextInt(),
            Name = reader.NextNullableString() ?? string.Empty,
            ExpTotal = reader.NextInt(),
            ActiveSlotIndex = reader.NextByte(),
            TeamIndex = reader.NextByte(),
        };
        // The slot count alone says where the record ends, so a record with another bad element can still be passed.
        int countIndex = start + ActorParam.SlotsCount;
        bool countReads = reader.Holds<byte>(countIndex);
        byte count = reader.NextByte();
        end = countReads ? start + ActorParam.ParamsAmount + (count * SlotInfo.SerializationParams) : -1;
        if (end < 0)
        {
            return actor;
        }
        reader.RequireUpTo(end);
        for (int i = 0; i < count && !reader.Failed; i++)
        {
            actor.Slots.Add(new SlotInfo(
                reader.Short(reader.Offset + SlotParam.CharacterConfigId),
                reader.Short(reader.Offset + SlotParam.CharacterInventoryIndex),
                reader.Short(reader.Offset + SlotParam.WeaponConfigId),
                reader.Short(reader.Offset + SlotParam.WeaponInventoryIndex)));
            reader.Offset += SlotInfo.SerializationParams;
        }
        return actor;
    }

    private static CharacterInfo ReadCharacter(ref PayloadReader reader) => new()
    {
        OwnerId = reader.NextInt(),
        CharacterId = reader.NextShort(),
    };

    /// <summary>The event of <paramref name="type"/> after its type byte, or null for a type the roster does not know.</summary>
    private EventInfo? ReadEvent(byte type, ref PayloadReader reader, out int end)
    {
        int start = reader.Offset;
        var info = new EventInfo { EventType = type };
        switch (type)
        {
            case EventInfo.Type.PlayerJoinedGame:
                info.Actor = ReadActor(ref reader, out end);
                return info;
            case EventInfo.Type.PlayerLeftGame:
            case EventInfo.Type.PlayerLeftTeam:
                info.Actor = Actor(reader.NextInt(), ref reader);
                break;
            case EventInfo.Type.PlayerChangeActiveSlot:
            case EventInfo.Type.PlayerJoinedTeam:
                int actorId = reader.NextInt();
                byte index = reader.NextByte();
                if (type == EventInfo.Type.PlayerJoinedTeam)
                {
                    info.TeamIndex = index;
                }
                else
                {
                    info.SlotIndex = index;
                }
                info.Actor = Actor(actorId, ref reader);
                break;
            case EventInfo.Type.CharacterSpawned:
                info.Character = ReadCharacter(ref reader);
                break;
            case EventInfo.Type.CharacterWasKilled:
                short victim = reader.NextShort();
                int killer = reader.NextInt();
                info.TimeToSpawn = reader.NextFloat();
                info.Character = Character(info, victim, ref reader);
                info.KillerActor = Actor(killer, ref reader);
                break;
            case EventInfo.Type.CharacterDied:
                short died = reader.NextShort();
                info.TimeToSpawn = reader.NextFloat();
                info.Character = Character(info, died, ref reader);
                break;
            case EventInfo.Type.CharacterRemoved:
                info.Character = Character(info, reader.NextShort(), ref reader);
                break;
            default:
                end = start;
                return null;
        }
        end = reader.Offset;
        return info;
    }

    // A record that does not read names nothing: its lookups would only add errors of their own.
    private ActorInfo? Actor(int actorId, ref PayloadReader reader) => reader.Failed ? null : GetActor(actorId);

    private CharacterInfo? Character(EventInfo info, short characterId, ref PayloadReader reader)
    {
        info.SentCharacterId = characterId;
        return reader.Failed ? null : GetCharacter(characterId);
    }

    private void AddEvent(EventInfo info)
    {
        switch (info.EventType)
        {
            case EventInfo.Type.PlayerJoinedGame:
                AddActor(info.Actor!);
                break;
            case EventInfo.Type.PlayerLeftGame:
                RemoveActor(info.Actor!.ActorId);
                break;
            case EventInfo.Type.PlayerChangeActiveSlot:
                info.Actor!.ActiveSlotIndex = info.SlotIndex;
                break;
            case EventInfo.Type.PlayerJoinedTeam:
                info.Actor!.TeamIndex = info.TeamIndex;
                break;
            case EventInfo.Type.PlayerLeftTeam:
                info.Actor!.TeamIndex = Karnholt.Server.Team.UndefinedIndex;
                break;
            case EventInfo.Type.CharacterSpawned:
                AddCharacter(info.Character!);
                break;
            case EventInfo.Type.CharacterWasKilled:
                OnKill(info);
                break;
            case EventInfo.Type.CharacterDied:
                OnDeath(info);
                break;
            case EventInfo.Type.CharacterRemoved:
                RemoveCharacter(info.Character!.CharacterId);
                break;
            default:
                Debug.LogError("Unknown event type " + info.EventType.ToString(CultureInfo.InvariantCulture));
                break;
        }
    }

    private void OnKill(EventInfo info)
    {
        if (OnCharacterKilledBySomebody == null)
        {
            return;
        }
        try
        {
            CharacterInfo victim = info.Character!;
            ActorInfo killer = info.KillerActor!;
            Hero hero = Hero.Instance;
            int heroId = hero.UserId;
            if (heroId == killer.ActorId)
            {
                new BattleHeroEvent(BattleHeroEvent.Type.KilledSomebody).Launch();
            }
            else if (heroId == victim.OwnerId)
            {
                new BattleHeroEvent(BattleHeroEvent.Type.WasKilled, info.TimeToSpawn).Launch();
            }
            OnCharacterKilledBySomebody(GetActor(victim.OwnerId).Name, killer.Name, hero.TeamIndex != killer.TeamIndex);
            CheckCharacter(info);
        }
        catch (Exception e)
        {
            Debug.LogError(e);
        }
    }

    private void OnDeath(EventInfo info)
    {
        if (OnCharacterKilledByItself == null)
        {
            return;
        }
        try
        {
            CharacterInfo character = info.Character!;
            OnCharacterKilledByItself(GetActor(character.OwnerId).Name);
            if (Hero.Instance.UserId == character.OwnerId)
            {
                new BattleHeroEvent(BattleHeroEvent.Type.WasKilled, info.TimeToSpawn).Launch();
            }
            CheckCharacter(info);
        }
        catch (Exception e)
        {
            Debug.LogError(e);
        }
    }

    private void CheckCharacter(EventInfo info)
    {
        if (!Characters.ContainsKey(info.SentCharacterId))
        {
            Debug.LogError("Cannot find character with id=" + info.SentCharacterId.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// True when the record read; otherwise logs it once and moves <paramref name="offset"/> to the record's end, or
    /// to the array's end when that is unknown or beyond the array.
    /// </summary>
    private static bool Accept(ref PayloadReader reader, string kind, int start, int end, ref int offset)
    {
        if (!reader.Failed)
        {
            offset = end;
            return true;
        }
        bool lost = end < 0 || end > reader.Length;
        Debug.LogError(string.Format(
            CultureInfo.InvariantCulture,
            "Fight update: {0} record at element {1} skipped{2}: {3}",
            kind,
            start,
            lost ? " with the rest of its array" : string.Empty,
            reader.Describe()));
        offset = lost ? reader.Length : end;
        return false;
    }
}
