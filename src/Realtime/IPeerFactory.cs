namespace Realtime;

/// <summary>Makes the peers of the client, so that tests and local servers can choose where they connect.</summary>
public interface IPeerFactory
{
    Peer Create(ConnectionProtocol protocol, IPeerListener listener);
}
