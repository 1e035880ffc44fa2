namespace Karnholt;

/// <summary>
/// Operation codes of client requests, in groups: 0-7 account and lobby, 20-23 fight (the group the local fight
/// mode keeps away from the server), 40-45 inventory and economy, 128 and up administration.
/// </summary>
public static class RequestOperationCode
{
    public const byte Authenticate = 0;

    /// <summary>Keep-alive: no parameters, no response expected.</summary>
    public const byte Refresh = 1;
    public const byte AttachSocialAccount = 2;
    public const byte ChooseSocialAccount = 3;
    public const byte GetRatingTableInfo = 4;
    public const byte UserRatedApp = 5;
    public const byte CompleteSocialChallenge = 6;
    public const byte SaveUserData = 7;
    public const byte JoinFight = 20;
    public const byte StartFight = 21;
    public const byte LeaveFight = 22;

    /// <summary>Character input: no response expected.</summary>
    public const byte FightInput = 23;
    public const byte TakeWeapon = 40;
    public const byte UpgradeWeapon = 41;
    public const byte MakePurchase = 42;
    public const byte AddBonusPack = 43;
    public const byte UnlockCharacter = 44;
    public const byte ExchangeGoldForResources = 45;

    /// <summary>Server administration; the client never sends it.</summary>
    public const byte Admin_BroadcastMessage = 128;

    /// <summary>Server administration; the client never sends it.</summary>
    public const byte Admin_SaveToDatabase = 129;

    /// <summary>Whether the code lies in the fight group 20-23 (the code with its two low bits cleared is 20).</summary>
    public static bool IsFightOperation(byte operationCode) => (operationCode & ~3) == JoinFight;
}
