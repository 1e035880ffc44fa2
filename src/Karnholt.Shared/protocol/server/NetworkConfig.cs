using Core;

namespace Karnholt.Server;

/// <summary>Settings shared with the game server: the channels and the quantisers of the fight update's values.</summary>
public static class NetworkConfig
{
    /// <summary>A peer silent this long is dropped by the server.</summary>
    public const long InactiveTimeBeforeDisconnectInMs = 60000;

    /// <summary>Degrees, body and weapon rotations of a character record.</summary>
    public static readonly ShortFloatConverter RotationShortConverter = new(-180f, 180f);

    public static readonly ByteFloatConverter MinusOneToOneByteConverter = new(-1f, 1f);

    public static readonly ByteFloatConverter ZeroToOneByteConverter = new(0f, 1f);

    /// <summary>A projectile record's velocity, in client units a second.</summary>
    public static readonly ShortFloatConverter VelocityConverter = new(-2000f, 2000f);

    public static readonly AngleNormalizer RotationNormalizer = new(-180f);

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
