namespace Karnholt;

/// <summary>Codes of the events the server pushes. Events nobody reads are still delivered on the bus and ignored.</summary>
public static class EventOperationCode
{
    public const byte FightUpdate = 1;
    public const byte LeftFight = 2;
    public const byte JoinFight = 3;
    public const byte QuestProgress = 20;
    public const byte NextQuestInfo = 21;

    /// <summary>No parameters.</summary>
    public const byte AskUserRateApp = 22;
    public const byte CompletePurchase = 23;
    public const byte LobbyUpdate = 64;
    public const byte LeftLobby = 65;
    public const byte JoinLobby = 66;
    public const byte KickOut = 128;
    public const byte BroadcastMessage = 129;
}
