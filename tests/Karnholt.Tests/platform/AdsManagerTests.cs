/*
 * Checks when AdsManager puts an ad before a respawn and how it starts the ads SDK, with
 * SimulatedAdsSdk in place of the real one. HandleAdsShow receives the respawn callback and either
 * runs it at once or holds it until the ad is over, which the simulation reports in a later frame.
 * Callbacks and ad events go into the one list _heard, so their order can be checked as well as
 * their number.
 */
using System.Collections.Generic;
using System.Linq;
using Core;
using Engine;
using Engine.Hosts;
using Xunit;

namespace Karnholt.Tests.Platform;

public sealed class AdsManagerTests : KarnholtTest
{
    private readonly SimulatedAdsSdk _ads = new();
    private readonly EventObserver<AdsEvent> _adsEvents = new();
    private readonly List<string> _heard = new();

    /// <summary>
    /// The simulated SDK has to be in place before a test adds AdsManager, because the manager
    /// initialises the current SDK as it starts.
    /// </summary>
    public AdsManagerTests()
    {
        AdsSdk.Current = _ads;
        _adsEvents.Subscribe(OnAdsEvent);
        Add<ModelManager>();
    }

    private static ServerRemoteConfigurationModel Settings => ModelManager.Instance!.ServerConfigurationModel;

    /// <summary>
    /// The way an ad ends makes no difference: finished, skipped or failed, the player still
    /// respawns.
    /// </summary>
    [Theory]
    [InlineData(AdsShowResult.Finished)]
    [InlineData(AdsShowResult.Skipped)]
    [InlineData(AdsShowResult.Failed)]
    public void WithAdsOnAndReadyTheSecondFifthAndTenthRespawnsWaitForAnAdAndNoOtherOfTheRun(AdsShowResult result)
    {
        Settings.ads_enabled = true;
        _ads.Ready = true;
        _ads.Result = result;
        AdsManager ads = Add<AdsManager>();

        var shown = new List<int>();
        for (int respawn = 1; respawn <= 12; respawn++)
        {
            int respawned = _heard.Count;
            ads.HandleAdsShow(OnRespawn);
            // No new entry means the callback was held back for an ad; the frame then lets the ad
            // end.
            if (_heard.Count == respawned)
            {
                shown.Add(respawn);
                EngineLoop.RunFrame(Frame);
            }
            // A respawn with an ad adds two entries, the end of the ad and the respawn itself; any
            // other adds one.
            Assert.Equal(respawned + (shown.Contains(respawn) ? 2 : 1), _heard.Count);
        }

        Assert.Equal([2, 5, 10], shown);
        Assert.Equal(3, _ads.CallsOf("Show").Count);
        Assert.Equal(3, _heard.Count(h => h == "ad over"));
        // Entry 0 is the first respawn, which had no ad. The second one must hear the ad end
        // before it goes on.
        Assert.Equal(["ad over", "respawn"], _heard.Skip(1).Take(2));
        Assert.Equal(12, Logged(LogType.Log).Count(m => m == "Ads ready: True"));
        Assert.Equal(3, Logged(LogType.Log).Count(m => m == "Ads show"));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void RespawnsWithAdsOffOrNotReadyGoOnAtOnceAndAreNotCounted(bool enabled, bool ready)
    {
        Settings.ads_enabled = enabled;
        _ads.Ready = ready;
        AdsManager ads = Add<AdsManager>();

        for (int i = 0; i < 4; i++)
        {
            ads.HandleAdsShow(OnRespawn);
        }
        Settings.ads_enabled = true;
        _ads.Ready = true;
        // The first allowed respawn is the first counted: it goes on at once, the second waits for the ad.
        ads.HandleAdsShow(OnRespawn);
        // Four refused respawns and the first allowed one make five entries, none of them delayed.
        Assert.Equal(Enumerable.Repeat("respawn", 5), _heard);
        Assert.Empty(_ads.CallsOf("Show"));
        ads.HandleAdsShow(OnRespawn);
        Assert.Equal(5, _heard.Count);
        Assert.Single(_ads.CallsOf("Show"));
        EngineLoop.RunFrame(Frame);

        Assert.Equal(["ad over", "respawn"], _heard.Skip(5));
        // The readiness line appears only when the server switch is on, so with ads off the four
        // refused attempts log nothing.
        Assert.Equal(enabled ? 4 : 0, Logged(LogType.Log).Count(m => m == "Ads ready: False"));
    }

    [Fact]
    public void WithoutAModelRegistryAdsAreOff()
    {
        ExpectMissingManager<ModelManager>();
        // Removes the ModelManager that the constructor added. The simulated SDK is assigned again
        // after the reset, so that it is the current one when AdsManager starts.
        EngineHost.Reset();
        AdsSdk.Current = _ads;
        _ads.Ready = true;
        Add<AdsManager>();

        Assert.False(AdsManager.Instance!.CanShowNormalAds());
    }

    /// <summary>
    /// The editor starts in test mode with a debug level and the Android id; devices start with
    /// test mode off and their own id. The browser flag wins even over the editor and prevents any
    /// call.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, "SetDebugLevel(Info)|Initialize(karnholt-android|True)")]
    [InlineData(true, false, true, "")]
    [InlineData(false, true, false, "Initialize(karnholt-android|False)")]
    [InlineData(false, false, false, "Initialize(karnholt-ios|False)")]
    public void TheSdkStartsWithThePlatformsGameId(bool editor, bool android, bool browser, string calls)
    {
        NativeManager.PLATFORM_EDITOR = editor;
        NativeManager.PLATFORM_ANDROID = android;
        NativeManager.PLATFORM_IOS = !editor && !android;
        NativeManager.PLATFORM_WEBGL = browser;

        Add<AdsManager>();

        Assert.Equal(calls, string.Join("|", _ads.Calls.Select(c => c.Method + "(" + string.Join("|", c.Args) + ")")));
    }

    private void OnRespawn() => _heard.Add("respawn");

    /// <summary>
    /// Any other event leaves a "?" in the list, which breaks the exact comparisons above.
    /// </summary>
    private void OnAdsEvent(AdsEvent e) => _heard.Add(e.EventType == AdsEvent.Type.OnFinishShow ? "ad over" : "?");
}
