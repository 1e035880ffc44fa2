using LiteNetLib;

namespace Realtime.Transport;

/// <summary>LiteNetLib's log, which writes nowhere: its findings reach the peers' logs through their own events.</summary>
internal sealed class SilentNetLogger : INetLogger
{
    public static readonly SilentNetLogger Instance = new();

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
    }
}
