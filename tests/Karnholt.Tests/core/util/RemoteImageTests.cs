/*
 * Runs Utils.LoadRemoteImage against a loopback server and checks what it leaves in the texture
 * widget and in DataStorage. Every test goes through Run, which starts the load as a routine,
 * pumps frames until it ends and returns the widget. The tests then check whether the picture is
 * shown and whether the address is kept as the player's avatar.
 */
using Core;
using Engine;
using Engine.UI;
using Karnholt.Fixtures;
using Xunit;

namespace Karnholt.Tests.Core;

public sealed class RemoteImageTests : KarnholtTest
{
    private static readonly byte[] RedPng = [137,80,78,71,13,10,26,10,0,0,0,13,73,72,68,82,0,0,0,3,0,0,0,2,8,2,0,0,0,18,22,241,77,0,0,0,16,73,68,65,84,120,156,99,248,207,192,0,65,12,112,22,0,65,210,5,251,135,240,185,72,0,0,0,0,73,69,78,68,174,66,96,130];

    private sealed class Avatar : Behaviour
    {
    }

    /// <summary>
    /// The routine is owned by the active parent object, since the picture itself is switched off
    /// before the load. Starting inactive makes a later ActiveSelf of true the work of the loader.
    /// The assertion fails if the routine is still running when the pump gives up.
    /// </summary>
    private static TextureWidget Run(string? url, bool storeAsPlayerAvatar = true)
    {
        var go = new GameObject("Avatar");
        Avatar owner = go.AddComponent<Avatar>();
        var picture = new GameObject("Picture", go.Transform);
        TextureWidget texture = picture.AddComponent<TextureWidget>();
        picture.SetActive(false);
        Routine routine = owner.StartRoutine(Utils.LoadRemoteImage(url, texture, storeAsPlayerAvatar));
        Assert.True(FramePump.RunFramesUntil(() => !routine.IsRunning, 0.05f));
        return texture;
    }

    /// <summary>
    /// The address is passed with each slash escaped by a backslash, as JSON text may carry it. The
    /// loader has to undo this to reach the server, but stores the string as it was received.
    /// </summary>
    [Fact]
    public void AnImageIsShownWithItsAspectKeptAndItsAddressRemembered()
    {
        using var server = new LoopbackHttpServer();
        server.Map("ava.png", context => LoopbackHttpServer.Answer(context, 200, RedPng, "image/png"));
        string url = server.Url("ava.png").Replace("/", "\\/", System.StringComparison.Ordinal);

        TextureWidget texture = Run(url);

        Assert.True(texture.GameObject.ActiveSelf);
        Assert.Equal(3, texture.MainTexture!.Width);
        Assert.True(texture.KeepAspectRatio);
        Assert.Equal(url, DataStorage.GetString(DataStorage.StorageKey.PlayerSocialAvatar));
    }

    /// <summary>
    /// The two rows fail at different points: the first answers with status 200, so only decoding
    /// the body can reveal that it is no image, while the second already carries an error status.
    /// </summary>
    [Theory]
    [InlineData("page", 200)]
    [InlineData("missing", 404)]
    public void AnErrorOrAnAnswerThatIsNoImageChangesNothing(string path, int status)
    {
        using var server = new LoopbackHttpServer();
        server.Map(path, status, "<html>not an image</html>", "text/html");
        TextureWidget texture = Run(server.Url(path));
        Assert.False(texture.GameObject.ActiveSelf);
        Assert.Null(texture.MainTexture);
    }

    /// <summary>
    /// An address is stored beforehand, so the test can tell an untouched value from one that was
    /// overwritten or cleared.
    /// </summary>
    [Fact]
    public void AnotherPlayersPictureIsShownButNeverBecomesThePlayersAvatar()
    {
        using var server = new LoopbackHttpServer();
        server.Map("other.png", context => LoopbackHttpServer.Answer(context, 200, RedPng, "image/png"));
        DataStorage.SetString(DataStorage.StorageKey.PlayerSocialAvatar, "https://example.org/mine.png");

        TextureWidget texture = Run(server.Url("other.png"), storeAsPlayerAvatar: false);

        Assert.Equal(3, texture.MainTexture!.Width);
        Assert.Equal("https://example.org/mine.png", DataStorage.GetString(DataStorage.StorageKey.PlayerSocialAvatar));
    }

    /// <summary>
    /// Covers other schemes, a path without a host, and an escaped web prefix that has nothing
    /// after it once unescaped. Run asks for storing by default, so the empty storage shows that
    /// refusal also comes before the address is saved.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/ava.png")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/relative/ava.png")]
    [InlineData("http:\\/\\/")]
    public void OnlyWebAddressesAreFetchedOrRemembered(string url)
    {
        TextureWidget texture = Run(url);

        Assert.Null(texture.MainTexture);
        Assert.Equal(string.Empty, DataStorage.GetString(DataStorage.StorageKey.PlayerSocialAvatar));
        Assert.Contains(Logged(LogType.Warning), w => w.StartsWith("Remote image refused", System.StringComparison.Ordinal));
    }

    /// <summary>
    /// Run itself asserts that the routine ends, so a null address must finish the load and not
    /// leave it waiting.
    /// </summary>
    [Fact]
    public void NoAddressStopsQuietly()
    {
        TextureWidget texture = Run(null);
        Assert.Null(texture.MainTexture);
        Assert.False(DataStorage.GetString(DataStorage.StorageKey.PlayerSocialAvatar).Length > 0);
    }
}
