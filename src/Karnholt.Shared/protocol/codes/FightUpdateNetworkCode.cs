namespace Karnholt;

/// <summary>
/// Keys of the fight update event (1), the one message a fight lives on. Every element has one exact type; a record
/// is an object[] indexed by its table's positions. Positions and sizes are in server units.
/// </summary>
public static class FightUpdateNetworkCode
{
    /// <summary>Elements of <see cref="EventParam.TopChartInfo"/>: five (actor id, points, kills) triples, the hero's triple, the hero's place.</summary>
    public const int TopChartLength = (3 * GameConfig.TopChartSendPlacesAmount) + 3 + 1;

    /// <summary>Elements of <see cref="EventParam.RoundStatistics"/>.</summary>
    public const int RoundStatisticsLength = 6;

    public class EventParam : DefaultNetworkCode.EventParam
    {
        /// <summary>long, required; server time in milliseconds of this update.</summary>
        public static readonly byte Timestamp = 33;

        /// <summary>object[] of sector maps (<see cref="SectorParam"/>), required; read in array order.</summary>
        public static readonly byte SectorsInfo = 34;

        /// <summary>short[] of sector ids whose pickups are dropped.</summary>
        public static readonly byte AbandonedSectors = 35;

        /// <summary>object[], the whole actor list of the roster, records one after another.</summary>
        public static readonly byte FightInfoActors = 36;

        /// <summary>object[], the whole character list of the roster: owner id (int), character id (short) each.</summary>
        public static readonly byte FightInfoCharacters = 37;

        /// <summary>object[], the roster's events since the last update; when present the two lists are not read.</summary>
        public static readonly byte FightInfoEvents = 38;

        /// <summary>short[] or null: (character id, damage) pairs of the hero's hits.</summary>
        public static readonly byte DamageInfo = 39;

        /// <summary>Not read.</summary>
        public static readonly byte FightInfoUpdateCounter = 40;

        /// <summary>int[] of <see cref="FightUpdateNetworkCode.TopChartLength"/> or null: the top places, then the hero's triple and place.</summary>
        public static readonly byte TopChartInfo = 41;

        /// <summary>int[] of <see cref="FightUpdateNetworkCode.RoundStatisticsLength"/> or null: place, kills, made and received damage, food, lifetime in s.</summary>
        public static readonly byte RoundStatistics = 42;

        protected EventParam()
        {
        }

        /// <summary>
        /// The roster's flat arrays (keys 36 to 38): records one after another, each element one exact type, read with
        /// a running offset.
        /// </summary>
        public static class FightInfoParam
        {
            /// <summary>
            /// An actor: actor id (int), name (string or null), experience (int), active slot index (byte), team index
            /// (byte), slot count (byte), then that many slots.
            /// </summary>
            public static class ActorParam
            {
                public const byte ActorId = 0;
                public const byte Name = 1;
                public const byte ExpTotal = 2;
                public const byte ActiveSlotIndex = 3;
                public const byte TeamIndex = 4;
                public const byte SlotsCount = 5;

                /// <summary>Elements before the first slot.</summary>
                public const byte ParamsAmount = 6;
            }

            /// <summary>A slot of an actor: four shorts.</summary>
            public static class SlotParam
            {
                public const byte CharacterConfigId = 0;
                public const byte CharacterInventoryIndex = 1;
                public const byte WeaponConfigId = 2;
                public const byte WeaponInventoryIndex = 3;
                public const byte ParamsAmount = 4;
            }

            /// <summary>A character: owner's actor id (int), character id (short).</summary>
            public static class CharacterParam
            {
                public const byte OwnerId = 0;
                public const byte CharacterId = 1;
                public const byte ParamsAmount = 2;
            }

            /// <summary>The type byte that starts each event record, and what follows it.</summary>
            public static class EventType
            {
                /// <summary>An actor record.</summary>
                public const byte PlayerJoinedGame = 1;

                /// <summary>Actor id (int).</summary>
                public const byte PlayerLeftGame = 2;

                /// <summary>Actor id (int), slot index (byte).</summary>
                public const byte PlayerChangeActiveSlot = 3;

                /// <summary>Actor id (int), team index (byte).</summary>
                public const byte PlayerJoinedTeam = 4;

                /// <summary>Actor id (int).</summary>
                public const byte PlayerLeftTeam = 5;

                /// <summary>A character record.</summary>
                public const byte CharacterSpawned = 10;

                /// <summary>Victim character id (short), killer actor id (int), time to spawn in s (float).</summary>
                public const byte CharacterWasKilled = 11;

                /// <summary>Character id (short), time to spawn in s (float).</summary>
                public const byte CharacterDied = 12;

                /// <summary>Character id (short).</summary>
                public const byte CharacterRemoved = 13;
            }
        }

        /// <summary>Keys of one sector's map.</summary>
        public static class SectorParam
        {
            /// <summary>short, required.</summary>
            public const byte SectorId = 0;

            /// <summary>object[] of character records.</summary>
            public const byte Characters = 1;

            /// <summary>object[] of projectile records.</summary>
            public const byte Projectiles = 2;

            /// <summary>Never sent to this client.</summary>
            public const byte DynamicEntities = 3;

            /// <summary>object[] of pickup records.</summary>
            public const byte StaticEntities = 4;

            /// <summary>A character record.</summary>
            public static class CharacterParam
            {
                /// <summary>short.</summary>
                public const byte Id = 0;

                /// <summary>float.</summary>
                public const byte PositionX = 1;

                /// <summary>float.</summary>
                public const byte PositionY = 2;

                /// <summary>short, degrees through the rotation converter.</summary>
                public const byte Rotation = 3;

                /// <summary>short, degrees through the rotation converter.</summary>
                public const byte WorldWeaponRotation = 4;

                /// <summary>int of <see cref="StatusFlags"/>, or null for no status this update.</summary>
                public const byte Status = 5;

                /// <summary>short, or null to keep the previous value.</summary>
                public const byte HealthPoints = 6;

                /// <summary>byte, the round level.</summary>
                public const byte Level = 7;

                /// <summary>float, read with <see cref="StatusFlags.JustDied"/> only.</summary>
                public const byte DeadMoveVectorX = 8;

                /// <summary>float, read with <see cref="StatusFlags.JustDied"/> only.</summary>
                public const byte DeadMoveVectorY = 9;

                /// <summary>short.</summary>
                public const byte Rating = 10;

                /// <summary>short; a record of <see cref="Rating"/> + 1 elements carries none.</summary>
                public const byte StaminaPoints = 11;

                public const byte ParamsAmount = 12;

                /// <summary>The bits of a character record's status word.</summary>
                public static class StatusFlags
                {
                    public const int Default = 0;
                    public const int JustDied = 1;
                    public const int NeedRemoveBody = 2;
                    public const int IsWeaponAttacking = 4;
                    public const int IsWeaponActivated = 8;
                    public const int IsAttakingToLeft = 16;
                    public const int IsDecreasedHealthByTimer = 32;
                    public const int IsDead = 64;
                    public const int IsDeploying = 128;
                    public const int ShowSmile1 = 1 << 25;
                    public const int ShowSmile2 = 1 << 26;
                    public const int ShowSmile3 = 1 << 27;
                    public const int ShowSmile4 = 1 << 28;
                    public const int ShowSmile5 = 1 << 29;
                }
            }

            /// <summary>A projectile record.</summary>
            public static class ProjectileParam
            {
                /// <summary>short.</summary>
                public const byte Id = 0;

                /// <summary>byte, read when the projectile is new.</summary>
                public const byte ProjectileConfigId = 1;

                /// <summary>byte of <see cref="StatusFlags"/>.</summary>
                public const byte Status = 2;

                /// <summary>float.</summary>
                public const byte PositionX = 3;

                /// <summary>float.</summary>
                public const byte PositionY = 4;

                /// <summary>short through the velocity converter; unlike positions, in client units a second.</summary>
                public const byte LinearVelocityX = 5;

                /// <summary>short through the velocity converter; unlike positions, in client units a second.</summary>
                public const byte LinearVelocityY = 6;

                /// <summary>int, the user id of the shooting player; not read for a death alone.</summary>
                public const byte OwnerId = 7;

                public const byte ParamsAmount = 8;

                public static class StatusFlags
                {
                    public const byte Default = 0;
                    public const byte JustCreated = 1;
                    public const byte JustDied = 2;
                }
            }

            /// <summary>A moving thing other than a projectile; never sent to this client.</summary>
            public static class DynamicEntityParam
            {
                public const byte Id = 0;
                public const byte ConfigId = 1;
                public const byte PositionX = 2;
                public const byte PositionY = 3;
                public const byte ParamsAmount = 4;
            }

            /// <summary>A pickup record.</summary>
            public static class StaticEntityParam
            {
                /// <summary>short.</summary>
                public const byte StaticEntityId = 0;

                /// <summary>short, read when the pickup is new.</summary>
                public const byte ConfigId = 1;

                /// <summary>float.</summary>
                public const byte PositionX = 2;

                /// <summary>float.</summary>
                public const byte PositionY = 3;

                /// <summary>byte of <see cref="StatusFlags"/>.</summary>
                public const byte Status = 4;

                /// <summary>short, read while dropped or taken by a character.</summary>
                public const byte InteractingCharacterId = 5;

                public const byte ParamsAmount = 6;

                public static class StatusFlags
                {
                    public const byte Idle = 1;
                    public const byte Spawned = 2;
                    public const byte DroppedByCharacter = 4;
                    public const byte TakenByCharacter = 8;
                }
            }
        }
    }
}
