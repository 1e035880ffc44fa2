namespace Karnholt;

public partial class Player
{
    /// <summary>The property codes, one bit each, so a set of changed properties is their OR.</summary>
    public static class Property
    {
        public const int UserId = 2;
        public const int Name = 4;
        public const int MoneySilver = 8;
        public const int MoneyGold = 16;
        public const int ExpTotal = 32;
        public const int CharactersData = 64;
        public const int WeaponData = 128;
        public const int Resource1 = 256;
        public const int Resource2 = 512;
        public const int Resource3 = 1024;
        public const int Resource4 = 2048;
        public const int Resource5 = 4096;
        public const int Resource6 = 8192;
        public const int Resource7 = 16384;
        public const int Resource8 = 32768;
        public const int QuestData = 65536;
        public const int Rating = 131072;
        public const int AvatarUrl = 262144;
        public const int SocialChallenges = 524288;
    }
}
