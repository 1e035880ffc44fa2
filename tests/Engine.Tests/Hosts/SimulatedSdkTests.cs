/*
 * Checks the simulated SDKs that stand behind the engine's host interfaces, and the queue through
 * which their answers come back. A test scripts a simulation, calls it with callbacks that write
 * to a shared list, sees that the list is still empty, and runs a frame to have the answers
 * delivered. The simulations are reached through static Current properties, and EngineHost.Reset
 * puts new ones there.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Engine.Hosts;
using Xunit;

namespace Engine.Tests.Hosts;

public sealed class SimulatedSdkTests : EngineTest
{
    /// <summary>
    /// Collects what callbacks report, in order. The test framework creates a new instance of the
    /// class for each test case, so it starts empty.
    /// </summary>
    private readonly List<string> _heard = new();

    /// <summary>
    /// The host message is sent last but heard first, because messages go out before the posted
    /// answers. An answer that throws is logged and does not hold up the one behind it.
    /// </summary>
    [Fact]
    public void SdkAnswersRunBetweenFramesAfterHostMessagesAndAnAnswerPostedByAnAnswerWaitsAFrame()
    {
        ExpectLoggedError("broken answer");
        var go = new GameObject("Receiver");
        EngineObject.MarkPersistent(go);
        go.AddComponent<Receiver>().Heard = _heard;
        HostCallbacks.Post(() =>
        {
            _heard.Add("first");
            // Posted while the queue is being worked off, so it belongs to the next frame; an
            // answer that keeps posting therefore cannot keep one frame from ending.
            HostCallbacks.Post(() => _heard.Add("later"));
        });
        HostCallbacks.Post(() => throw new InvalidOperationException("broken answer"));
        HostCallbacks.Post(() => _heard.Add("second"));
        HostMessages.Send("Receiver", "message", "m");
        Assert.Empty(_heard);

        EngineLoop.RunFrame(Frame);
        Assert.Equal(["message(m)", "first", "second"], _heard);
        Assert.Single(EngineLog.Snapshot(), e => e.Type == LogType.Exception && e.Message.Contains("broken answer", StringComparison.Ordinal));

        EngineLoop.RunFrame(Frame);
        Assert.Equal(["message(m)", "first", "second", "later"], _heard);
    }

    /// <summary>
    /// The expected answer is the cancelled flag, a colon and the token's user: account fb42 logs
    /// in and gives "False:fb42".
    /// </summary>
    [Theory]
    [InlineData("", false, "True:")]
    [InlineData("fb42", true, "False:fb42")]
    public void TheSocialSdkInitialisesAndLogsInAtTheFrameBoundary(string account, bool loggedIn, string answer)
    {
        var sdk = (SimulatedSocialSdk)SocialSdk.Current;
        sdk.UserId = account;

        // Reads the flag when the answer runs, not when Init is called, so "init True" proves that
        // the state changes before the callback. The login is asked for before that and is still
        // answered after it, in the same frame.
        sdk.Init(() => _heard.Add("init " + sdk.IsInitialized));
        sdk.LogInWithReadPermissions(["public_profile", "email"], r => _heard.Add(r.Cancelled + ":" + sdk.AccessTokenUserId));
        Assert.False(sdk.IsInitialized);
        Assert.Empty(_heard);
        EngineLoop.RunFrame(Frame);

        Assert.Equal(["init True", answer], _heard);
        Assert.Equal(loggedIn, sdk.IsLoggedIn);
        Assert.Equal(["public_profile", "email"], sdk.CallsOf("LogInWithReadPermissions").Single().Args);
        // Logging out takes effect within the call; no frame is needed.
        sdk.LogOut();
        Assert.Equal((false, string.Empty), (sdk.IsLoggedIn, sdk.AccessTokenUserId));
    }

    /// <summary>
    /// A scripted answer belongs to method and path together, so the DELETE on the same path does
    /// not get the text set for GET. Calls are recorded in the order they were made.
    /// </summary>
    [Fact]
    public void GraphRequestsAnswerTheScriptedTextByMethodAndPathAndEmptyOtherwise()
    {
        var sdk = (SimulatedSocialSdk)SocialSdk.Current;
        sdk.SetGraphAnswer(SocialHttpMethod.Get, "me/apprequests", "{\"data\":[]}");
        sdk.AppRequestAnswer = new SocialAppRequestResult(false, string.Empty, "r1");

        sdk.GraphRequest("me/apprequests", SocialHttpMethod.Get, r => _heard.Add("get " + r.RawResult));
        sdk.GraphRequest("me/apprequests", SocialHttpMethod.Delete, r => _heard.Add("delete " + r.RawResult));
        sdk.AppRequest(new SocialAppRequest("hi", ["7"], null, null, 1, string.Empty, "T"), r => _heard.Add("request " + r.RequestId));
        EngineLoop.RunFrame(Frame);

        Assert.Equal(["get {\"data\":[]}", "delete ", "request r1"], _heard);
        Assert.Equal(["GraphRequest", "GraphRequest", "AppRequest"], sdk.Calls.Select(c => c.Method));
    }

    /// <summary>
    /// An ad that is not ready answers Failed even though Finished is scripted; the scripted result
    /// counts only once it is ready.
    /// </summary>
    [Theory]
    [InlineData(false, AdsShowResult.Finished, "Failed")]
    [InlineData(true, AdsShowResult.Skipped, "Skipped")]
    [InlineData(true, AdsShowResult.Finished, "Finished")]
    public void AShownAdIsAnsweredExactlyOnceAtTheFrameBoundary(bool ready, AdsShowResult scripted, string heard)
    {
        var ads = (SimulatedAdsSdk)AdsSdk.Current;
        ads.Initialize("game-1", true);
        ads.Ready = ready;
        ads.Result = scripted;

        ads.Show(r => _heard.Add(r.ToString()));
        Assert.Empty(_heard);
        // One frame would deliver the answer; the two after it would expose a second one.
        EngineLoop.RunFrames(3, Frame);

        Assert.Equal([heard], _heard);
        Assert.Equal(("game-1", true), (ads.GameId, ads.TestMode));
    }

    /// <summary>
    /// Old instances are held in locals and compared by identity, since a new simulation has the
    /// same type as the one it replaces.
    /// </summary>
    [Fact]
    public void AResetReturnsEverySdkToAFreshSimulationAndDropsQueuedAnswers()
    {
        // Starts out initialised, so that a state surviving the reset would show.
        SocialSdk.Current = new SimulatedSocialSdk { IsInitialized = true };
        ISocialSdk social = SocialSdk.Current;
        IAdsSdk ads = AdsSdk.Current;
        IWebPage page = WebPage.Current;
        IAndroidHost host = AndroidHost.Current;
        IAnalyticsSink analytics = Analytics.Current;
        HostCallbacks.Post(() => _heard.Add("stale"));

        EngineHost.Reset();
        EngineLoop.RunFrame(Frame);

        Assert.Empty(_heard);
        Assert.IsType<SimulatedSocialSdk>(SocialSdk.Current);
        Assert.False(SocialSdk.Current.IsInitialized);
        Assert.NotSame(social, SocialSdk.Current);
        Assert.NotSame(ads, AdsSdk.Current);
        Assert.NotSame(page, WebPage.Current);
        Assert.NotSame(host, AndroidHost.Current);
        // The engine knows no game: the far sides of the game's bridges are recording stubs until the game sets its own.
        Assert.IsType<RecordingWebPage>(WebPage.Current);
        Assert.IsType<RecordingAndroidHost>(AndroidHost.Current);
        Assert.NotSame(analytics, Analytics.Current);
    }

    /// <summary>
    /// Accepts any handler name, so its messages raise no warning, and writes to the list the test
    /// shares with the posted answers.
    /// </summary>
    private sealed class Receiver : Behaviour, IHostMessageReceiver
    {
        public List<string> Heard { get; set; } = new();

        public bool OnHostMessage(string handlerName, string argument)
        {
            Heard.Add(handlerName + "(" + argument + ")");
            return true;
        }
    }
}
