/*
 * Checks how connection settings build their connection string, and how the static NetworkSettings
 * members work on one registered asset or fall back to defaults without it.
 */
using Engine;
using Xunit;

namespace Karnholt.Tests.Session;

public sealed class NetworkSettingsTests : KarnholtTest
{
    /// <summary>
    /// Udp yields a bare host and port; only the two WebSocket protocols put a scheme in front.
    /// </summary>
    [Theory]
    [InlineData(TransportProtocol.Udp, "game.example:5055")]
    [InlineData(TransportProtocol.WebSocket, "ws://game.example:5055")]
    [InlineData(TransportProtocol.WebSocketSecure, "wss://game.example:5055")]
    public void The_connection_string_takes_its_scheme_from_the_protocol(TransportProtocol protocol, string expected)
    {
        var settings = new ConnectionSettings { IP = "game.example", Port = "5055", Protocol = protocol };

        Assert.Equal(expected, settings.ConnectionString);
    }

    [Fact]
    public void The_registered_asset_is_read_and_written()
    {
        NetworkSettings.Register();

        Assert.False(NetworkSettings.LocalFightMode);
        NetworkSettings.LocalFightMode = true;
        NetworkSettings.ConnectToDevServer = true;

        Assert.True(NetworkSettings.LocalFightMode && NetworkSettings.ConnectToDevServer);
        // The static members and Resources must share one object, or the two writes above would be
        // lost to whoever loads the asset by name.
        Assert.Same(NetworkSettings.Instance, Resources.Load<NetworkSettings>("NetworkSettings"));
        Assert.Equal("Karnholt", NetworkSettings.DevServerSettings.ApplicationName);
        Assert.Empty(Logged(LogType.Error));
    }

    [Fact]
    public void Without_the_asset_the_defaults_serve_after_one_error()
    {
        ExpectLoggedError("NetworkSettings: no asset");
        Assert.False(NetworkSettings.LocalFightMode);
        Assert.False(NetworkSettings.ConnectToDevServer);
        Assert.NotNull(NetworkSettings.DevServerSettings);

        // Three reads without an asset still log a single error, so the fallback must be
        // remembered after the first.
        Assert.Single(Logged(LogType.Error));
    }
}
