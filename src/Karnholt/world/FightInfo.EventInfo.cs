using EventTypes = Karnholt.FightUpdateNetworkCode.EventParam.FightInfoParam.EventType;

namespace Karnholt;

public sealed partial class FightInfo
{
    /// <summary>One roster event of a fight update, with what it named.</summary>
    public sealed class EventInfo
    {
        public byte EventType;
        public ActorInfo? Actor;
        public CharacterInfo? Character;
        public ActorInfo? KillerActor;
        public byte TeamIndex;

        /// <summary>The server's respawn delay in seconds, with a kill or a death.</summary>
        public float TimeToSpawn;

        /// <summary>The slot a slot change makes active.</summary>
        internal byte SlotIndex;

        /// <summary>The character id as sent, also when the roster lacks that character.</summary>
        internal short SentCharacterId;

        /// <summary>The event types, as the fight update's table numbers them.</summary>
        public static class Type
        {
            public const byte PlayerJoinedGame = EventTypes.PlayerJoinedGame;
            public const byte PlayerLeftGame = EventTypes.PlayerLeftGame;
            public const byte PlayerChangeActiveSlot = EventTypes.PlayerChangeActiveSlot;
            public const byte PlayerJoinedTeam = EventTypes.PlayerJoinedTeam;
            public const byte PlayerLeftTeam = EventTypes.PlayerLeftTeam;
            public const byte CharacterSpawned = EventTypes.CharacterSpawned;
            public const byte CharacterWasKilled = EventTypes.CharacterWasKilled;
            public const byte CharacterDied = EventTypes.CharacterDied;
            public const byte CharacterRemoved = EventTypes.CharacterRemoved;
        }
    }
}
