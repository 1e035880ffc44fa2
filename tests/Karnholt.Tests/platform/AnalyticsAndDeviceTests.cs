/*
 * Checks the gates in front of analytics, the tablet decision and the store link, with simulated
 * hosts for the analytics and social SDKs. An event passes the server's anal_enabled switch first,
 * and only the app event also needs an initialised social SDK. The tablet decision rests on the
 * screen diagonal in inches, computed from resolution and density.
 */
using System.Linq;
using Engine;
using Engine.Hosts;
using Xunit;

namespace Karnholt.Tests.Platform;

public sealed class AnalyticsAndDeviceTests : KarnholtTest
{
    private readonly SimulatedAnalytics _analytics = new();
    private readonly SimulatedSocialSdk _facebook = new();

    public AnalyticsAndDeviceTests()
    {
        Analytics.Current = _analytics;
        SocialSdk.Current = _facebook;
    }

    /// <summary>
    /// Without a ModelManager there is no permission, so nothing goes out even though the social
    /// SDK is ready.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, "", "")]
    [InlineData(true, false, true, "", "")]
    [InlineData(true, true, false, "", "CustomEvent(OnButtonFight)")]
    [InlineData(true, true, true, "LogAppEvent(OnButtonFight|0)", "CustomEvent(OnButtonFight)")]
    public void AnalyticsGoOutOnlyWhenTheServerAllowsThemAndTheAppEventOnlyWithAnInitialisedSdk(
        bool settings, bool enabled, bool facebookReady, string appEvents, string customEvents)
    {
        if (settings)
        {
            Add<ModelManager>().ServerConfigurationModel.anal_enabled = enabled;
        }
        else
        {
            ExpectMissingManager<ModelManager>();
        }
        _facebook.IsInitialized = facebookReady;

        AnalyticsManager.Event("OnButtonFight", 0f);

        Assert.Equal(appEvents, Journal(_facebook.CallsOf("LogAppEvent")));
        Assert.Equal(customEvents, Journal(_analytics.Calls));
    }

    /// <summary>
    /// The diagonal in pixels is divided by the density. 1920 by 1080 is about 2203 pixels: 6.88
    /// inches at 320 makes a tablet, 4.59 at 480 does not. 2048 by 1536 is 2560 pixels, or 9.7
    /// inches at 264.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 320f, true)]
    [InlineData(1920, 1080, 480f, false)]
    [InlineData(2048, 1536, 264f, true)]
    [InlineData(1280, 720, 0f, false)]
    [InlineData(1280, 720, -1f, false)]
    [InlineData(1280, 720, float.NaN, false)]
    public void ADeviceIsATabletWhenItsDiagonalExceedsSixAndAHalfInchesAndAnUnknownDensityIsNone(int width, int height, float dpi, bool tablet)
    {
        Screen.SetResolution(width, height);
        Screen.Dpi = dpi;

        Assert.Equal(tablet, TabletManager.Instance.IsTablet());
        // The negated comparison also covers NaN, for which dpi <= 0 would be false.
        Assert.Equal(!(dpi > 0f), Logged(LogType.Log).Any(m => m.EndsWith("unknown: not a tablet", System.StringComparison.Ordinal)));

        // The new density would turn the answer round: 1000 shrinks a tablet to under three
        // inches, 100 makes 1280 by 720 more than fourteen. The unchanged answer shows that the
        // first one is kept.
        Screen.Dpi = tablet ? 1000f : 100f;
        Assert.Equal(tablet, TabletManager.Instance.IsTablet());
    }

    [Fact]
    public void TheDiagonalIsMeasuredFromTheScreen()
    {
        Screen.SetResolution(1920, 1080);
        Screen.Dpi = 320f;
        Assert.Equal(6.88f, TabletManager.DeviceDiagonalSizeInInches(), 0.01f);
        Screen.Dpi = 480f;
        Assert.Equal(4.59f, TabletManager.DeviceDiagonalSizeInInches(), 0.01f);
    }

    [Fact]
    public void TheStoreButtonOpensTheAndroidStorePage()
    {
        MarketManager.OpenMarket();

        Assert.Equal([MarketManager.AndroidMarketLink], Application.OpenedUrls);
    }

    /// <summary>
    /// Null arguments are left out, so the expected strings list only the values that were passed.
    /// </summary>
    private static string Journal(System.Collections.Generic.IEnumerable<HostCall> calls) =>
        string.Join(" ", calls.Select(c => c.Method + "(" + string.Join("|", c.Args.Where(a => a != null)) + ")"));
}
