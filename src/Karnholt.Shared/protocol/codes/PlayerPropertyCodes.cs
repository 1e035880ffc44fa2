namespace Karnholt;

/// <summary>
/// The player's property codes, one bit each, so a set of changed properties is their OR. They are the keys of
/// the hero data map the server writes; the client reads them as <c>Player.Property</c>.
/// </summary>
public abstract class PlayerPropertyCodes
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

    protected PlayerPropertyCodes()
    {
    }
}
