namespace Karnholt.Server;

/// <summary>Where a request is handled on the server: the lobby or a fight room.</summary>
public class ServerContext
{
    public enum Type : byte
    {
        Undefined = 0,
        Lobby = 1,
        Room = 2,
    }
}
