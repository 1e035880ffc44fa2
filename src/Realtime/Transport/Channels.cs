namespace Realtime.Transport;

/// <summary>Channel numbers both ends know; the client uses 0 and 1.</summary>
internal static class Channels
{
    public const byte Count = 4;

    /// <summary>The key exchange and the time fetch travel here.</summary>
    public const byte Internal = 0;
}
