namespace Karnholt.Server;

/// <summary>Settings shared with the game server.</summary>
public static class NetworkConfig
{
    /// <summary>Channels: the login and the keep-alive go on 1, every other client request on 0.</summary>
    public static class ChannelId
    {
        public const byte Default = 1;
        public const byte Lobby_Main_ClientToServer = 1;
        public const byte Lobby_Main_ServerToClient = 1;
        public const byte Lobby_Secondary_ClientToServer = 1;
        public const byte Lobby_Secondary_ServerToClient = 1;
        public const byte Room_Main_ClientToServer = 0;
        public const byte Room_Main_ServerToClient = 0;
        public const byte Room_Secondary_ClientToServer = 0;
        public const byte Room_Secondary_ServerToClient = 0;
    }
}
