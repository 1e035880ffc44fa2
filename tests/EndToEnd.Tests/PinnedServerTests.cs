/*
 * Boots the client to the lobby, then compares its peer's server identity with the local server's.
 */
using Xunit;

namespace Karnholt.EndToEnd.Tests;

public sealed class PinnedServerTests : ClientAgainstLocalServer
{
    [Fact]
    public void ThePeerThatLoggedInPinsTheLocalServersIdentity()
    {
        BootToLobby();

        Assert.Equal(Server.ServerIdentity, NetworkEngine.Instance!.Peer!.ServerIdentity);
    }
}
