/*
 * Checks the player bar above the lobby: gold and rating, the floating rating change, the avatar
 * buttons and picture, the service mark and the tablet scale. A test first sets what the bar
 * depends on, such as locale, linked service, hosts or screen, then calls OpenLobby and reads the
 * widget through Bar. Hero changes go through PlayerStorage.ParseHeroData, and rating and social
 * changes through launched events. Pictures are really downloaded, from a loopback server, so
 * those tests pump frames until a condition holds instead of counting them.
 */
using System.Collections.Generic;
using System.Numerics;
using Core;
using Engine;
using Engine.Hosts;
using Karnholt.Fixtures;
using Xunit;

namespace Karnholt.Tests.Windows;

public sealed class PlayerInfoWidgetTests : LobbyTest
{
    /// <summary>
    /// The body of the loopback server's picture answers. The VK test recognises it after the
    /// download by its width of 3 pixels.
    /// </summary>
    private static readonly byte[] RedPng = [137,80,78,71,13,10,26,10,0,0,0,13,73,72,68,82,0,0,0,3,0,0,0,2,8,2,0,0,0,18,22,241,77,0,0,0,16,73,68,65,84,120,156,99,248,207,192,0,65,12,112,22,0,65,210,5,251,135,240,185,72,0,0,0,0,73,69,78,68,174,66,96,130];

    private static string StoredAvatar => DataStorage.GetString(DataStorage.StorageKey.PlayerSocialAvatar);

    /// <summary>
    /// Both parts are needed: the bar may have an active avatar object without a texture, or a
    /// texture on a hidden object, and neither is a picture the player sees.
    /// </summary>
    private static bool PictureShown => Bar.TextureAvatar!.GameObject.ActiveSelf && Bar.TextureAvatar.MainTexture != null;

    /// <summary>A live VK login, as the device's host gives one.</summary>
    private void LogInToVK(string userId)
    {
        ((SimulatedAndroidHost)AndroidHost.Current).VkUserId = userId;
        // The host's user id is set first because the login takes its id from the host. The two
        // frames let the login's result reach the social manager before the lobby opens.
        SocialManager.Instance!.LoginVkontakte();
        Frames(2);
    }

    /// <summary>
    /// The caller owns the returned server and disposes it, which the tests do with a using
    /// declaration.
    /// </summary>
    private static LoopbackHttpServer PictureServer(string picturePath)
    {
        var server = new LoopbackHttpServer();
        server.Map(picturePath, context => LoopbackHttpServer.Answer(context, 200, RedPng, "image/png"));
        return server;
    }

    [Fact]
    public void EveryChangeOfTheHeroRefreshesGoldAndRatingWhileTheBarShows()
    {
        GiveHero(gold: 120, rating: 3);
        OpenLobby();
        Assert.Equal(("120", "3"), (Bar.LblGoldCount!.Text, Bar.LblRatingCount!.Text));

        // A partial update: just the rating is sent, so the gold already shown has to stay. The
        // value is boxed as a short, the type GiveHero uses for the rating too.
        PlayerStorage.Instance!.ParseHeroData(HeroData(new Dictionary<int, object?> { [Player.Property.Rating] = (short)-2 }));
        Assert.Equal("-2", Bar.LblRatingCount.Text);
        PlayerStorage.Instance.ParseHeroData(HeroData(new Dictionary<int, object?> { [Player.Property.MoneyGold] = 90 }));
        Assert.Equal("90", Bar.LblGoldCount.Text);

        Ui.HidePopup<PlayerInfoWidget>();
        // While the bar is hidden the hero's gold becomes 10, but the label keeps 90, which shows
        // that a hidden bar does not react to hero changes.
        PlayerStorage.Instance.ParseHeroData(HeroData(new Dictionary<int, object?> { [Player.Property.MoneyGold] = 10 }));
        Assert.Equal("90", Bar.LblGoldCount.Text);
    }

    [Theory]
    [InlineData(5, "+5", true)]
    [InlineData(-3, "-3", false)]
    public void AChangeOfRatingFloatsFromTheBarAndNoneFloatsForNothing(int delta, string text, bool plus)
    {
        OpenLobby();
        // A change of 0 must add no number at all, so the single number found after the second
        // event belongs to the real delta.
        new HeroEvent(HeroEvent.Type.HeroCharacterRatingChanged, null) { DeltraRatingPoints = 0 }.Launch();
        Assert.Equal(0, Bar.RatingContainer!.ChildCount);

        new HeroEvent(HeroEvent.Type.HeroCharacterRatingChanged, null) { DeltraRatingPoints = delta }.Launch();

        PlayersRoundInfoItemRating number = Assert.Single(Bar.RatingContainer.GameObject.GetComponentsInChildren<PlayersRoundInfoItemRating>());
        // A gain is written to the plus label with an added "+", a loss to the minus label with
        // the sign the number already has.
        Engine.UI.Label shown = plus ? number.LabelPlus! : number.LabelMinus!;
        Assert.Equal((text, true), (shown.Text, shown.GameObject.ActiveSelf));
    }

    /// <summary>
    /// Unlinked players get the VK window if the locale is Russian and the promo is on; if either
    /// is missing they get the general connect window. Players linked to VK get the VK window in a
    /// Russian locale and nothing otherwise, even with the promo off. Facebook players get nothing.
    /// </summary>
    [Theory]
    [InlineData("fb", true, true, null)]
    [InlineData("", true, true, "VKontakteWindow")]
    [InlineData("", false, true, "SocialConnectWindow")]
    [InlineData("", true, false, "SocialConnectWindow")]
    [InlineData("vk", true, false, "VKontakteWindow")]
    [InlineData("vk", false, false, null)]
    public void TheAvatarButtonsLeadByTheLinkedServiceAndTheLocale(string linked, bool russian, bool promo, string? window)
    {
        Application.SystemLanguage = russian ? SystemLanguage.Russian : SystemLanguage.English;
        SocialManager.VK_FORCE_PROMO = promo;
        // The pictures are not what this is about: their downloads go where nothing answers.
        string nowhere = LoopbackHttpServer.RefusedUrl().Replace("/refused", string.Empty, System.StringComparison.Ordinal);
        // The path was cut from the refused address because the widget appends its own paths to a
        // bare host. Both hosts are redirected, since the VK picture is asked of the server API
        // and the Facebook one of the graph host.
        ServerApiConfig.Host = nowhere;
        PlayerInfoWidget.FacebookGraphHost = nowhere;
        if (linked == "fb")
        {
            SocialManager.Instance!.OnSocialIdGettedFacebook("1001");
        }
        else if (linked == "vk")
        {
            LogInToVK("55");
        }
        GiveHero();
        OpenLobby();

        // Each press opens its window above the lobby's screen; a Facebook player's press opens nothing.
        void AssertOpened()
        {
            // With no window expected the lobby itself must still be on top and alone in the
            // stack; otherwise the stack holds the lobby and the opened window, 2 in all.
            Assert.Equal(window ?? nameof(StartGameWindow), Ui.TopWindow!.GetType().Name);
            Assert.Equal(window == null ? 1 : 2, Ui.StackCount);
            if (window != null)
            {
                // Closes the opened window so that the next press starts again from the lobby.
                Ui.HideWindow();
            }
        }
        Click(Bar.AvatarButton);
        AssertOpened();
        if (linked == "vk")
        {
            // The id is reported again now that the bar is open, because the promo profile button
            // appears on the social connection and not on opening. Without this there would be no
            // button to press.
            SocialManager.Instance!.OnSocialIdGettedVkontakte("55");
            Frames(30);
            Click(Bar.VkPromoProfile);
            AssertOpened();
        }
    }

    [Fact]
    public void AVKPlayersPictureComesThroughTheAvatarToolWithTheIdEscapedAndBecomesTheirAvatar()
    {
        using LoopbackHttpServer server = PictureServer("photo.png");
        // The trailing slash is dropped because the request path brings its own leading one.
        ServerApiConfig.Host = server.BaseUrl.TrimEnd('/');
        string photo = server.Url("photo.png");
        // The id "55/../x" must arrive as the one path segment "55%2F..%2Fx". Unescaped, its
        // slashes and dots would lead to another path, and this mapping would not answer.
        server.Map("/tools/vk/avatar/55%2F..%2Fx", 200, "{\"response\":[{\"photo_medium\":\"" + photo + "\",\"first_name\":\"Ulla\",\"uid\":\"55\"}]}", "application/json");
        LogInToVK("55/../x");
        GiveHero();

        OpenLobby();
        Assert.False(Bar.VkPromoProfile!.GameObject.ActiveSelf);
        // Two requests follow one another here, the tool's answer and then the picture it names,
        // so the test waits for the result and not for a number of frames.
        Assert.True(FramePump.RunFramesUntil(() => PictureShown));

        Assert.Equal(3, Bar.TextureAvatar!.MainTexture!.Width);
        // What is stored is the address of the photo from the answer, not that of the avatar tool.
        Assert.Equal(photo, StoredAvatar);
        Assert.Contains(server.Received, r => r.Path == "/tools/vk/avatar/55%2F..%2Fx");
        new SocialEvent(SocialEvent.Type.SocialConnected).Launch();
        Assert.True(Bar.VkPromoProfile.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(500, "{}")]
    [InlineData(200, "{\"response\":[]}")]
    [InlineData(200, "not json")]
    public void AVKAvatarAnswerThatFailsOrNamesNoUserChangesNothing(int status, string body)
    {
        using var server = new LoopbackHttpServer();
        ServerApiConfig.Host = server.BaseUrl.TrimEnd('/');
        server.Map("/tools/vk/avatar/55", status, body, "application/json");
        LogInToVK("55");
        GiveHero();

        OpenLobby();
        // Waits until the request has completed; otherwise the asserts below would hold simply
        // because no answer had come yet. The further 30 frames give the bar time to act on the
        // answer.
        Assert.True(FramePump.RunFramesUntil(() => TaskManager.Instance!.FindCompleted<WWWRequestTask>() != null));
        Frames(30);

        Assert.False(PictureShown);
        Assert.Equal(string.Empty, StoredAvatar);
    }

    [Fact]
    public void AFacebookPlayersPictureIsTheirGraphPictureAndBecomesTheirAvatar()
    {
        using LoopbackHttpServer server = PictureServer("/10%2F01/picture");
        PlayerInfoWidget.FacebookGraphHost = server.BaseUrl.TrimEnd('/');
        // The slash in the id shows the escaping: "10/01" has to be requested as "10%2F01".
        SocialManager.Instance!.OnSocialIdGettedFacebook("10/01");
        GiveHero();

        OpenLobby();
        Assert.True(FramePump.RunFramesUntil(() => PictureShown));

        string address = PlayerInfoWidget.FacebookGraphHost + "/10%2F01/picture?type=large";
        // No lookup comes first for Facebook, so the stored avatar is the graph address itself,
        // including the query that asks for the large picture.
        Assert.Equal(address, StoredAvatar);
        Assert.Contains("FacebookAvatar: " + PlayerInfoWidget.FacebookGraphHost, Logged(LogType.Log));
        // The log may name the host but not the player's id, neither in its escaped nor in its
        // plain form.
        Assert.DoesNotContain(Logged(LogType.Log), line => line.Contains("10%2F01", System.StringComparison.Ordinal) || line.Contains("10/01", System.StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(SystemLanguage.Russian, "icon-vk")]
    [InlineData(SystemLanguage.English, "icon-fb")]
    public void TheServicesMarkFollowsTheLocaleAndWithoutALinkThereIsNoPicture(SystemLanguage language, string mark)
    {
        Application.SystemLanguage = language;
        GiveHero();
        OpenLobby();

        Assert.Equal(mark, Bar.TextureSocial!.MainTexture!.Name);
        Assert.Null(Bar.TextureAvatar!.MainTexture);
        Assert.False(Bar.GreenLightAvatar!.ActiveSelf);
    }

    /// <summary>
    /// The first screen measures about 2203 pixels corner to corner, 4.6 inches at 480 dpi; the
    /// second 2560 pixels, 9.7 inches at 264 dpi. The larger pixel count alone does not make a
    /// tablet, so the density is given too.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 480f, 1f)]
    [InlineData(2048, 1536, 264f, PlayerInfoWidget.TabletScale)]
    public void OnATabletTheBarIsSmaller(int width, int height, float dpi, float scale)
    {
        Screen.SetResolution(width, height);
        Screen.Dpi = dpi;
        GiveHero();
        OpenLobby();

        Assert.Equal(new Vector3(scale), Bar.WindowObject!.Transform.LocalScale);
    }
}
