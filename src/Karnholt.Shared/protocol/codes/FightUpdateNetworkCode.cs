namespace Karnholt;

/// <summary>Keys of the fight update event (1).</summary>
public static class FightUpdateNetworkCode
{
    public class EventParam : DefaultNetworkCode.EventParam
    {
        protected EventParam()
        {
        }

        /// <summary>One sector's map of the update.</summary>
        public static class SectorParam
        {
            /// <summary>A character record of a sector.</summary>
            public static class CharacterParam
            {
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
        }
    }
}
