/*
 * Checks how social accounts are linked, restored, reported and dropped, with Facebook behind a
 * simulated SDK and VK behind the recording native host. Stored ids and live sessions are separate
 * inputs: tests write ids to DataStorage before adding the manager, because it loads them as it
 * starts. Answers from either service arrive on a later frame, so tests run frames before reading
 * Heard. Several tests also read the log, which may show that something happened but not whose
 * account or friends were involved.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Core;
using Engine;
using Engine.Hosts;
using Xunit;

namespace Karnholt.Tests.Platform;

public sealed class SocialManagerTests : PlatformTest
{
    /// <summary>
    /// Prefix expected on the manager's log lines; the comparisons below match it exactly, markup
    /// included.
    /// </summary>
    private const string WebServer = "<color=orange>WebServer: </color>";

    private readonly EventObserver<SocialEvent> _events = new();

    public SocialManagerTests()
    {
        _events.Subscribe(OnSocialEvent);
    }

    /// <summary>
    /// A session counts only together with its stored id. Facebook is tried first, and the host is
    /// asked about VK only when that fails and a VK id is stored, which the last column counts. The
    /// provider follows the ids, not the session that succeeded: with f1 and v1 stored and only VK
    /// live, it is still "fb". With no live login, provider and id are empty and the support text
    /// is "-".
    /// </summary>
    [Theory]
    [InlineData("", false, "", false, false, "", "", "-", 0)]
    [InlineData("f1", true, "", false, true, "fb", "f1", "fb-f1", 0)]
    [InlineData("f1", true, "v1", true, true, "fb", "f1", "fb-f1", 0)]
    [InlineData("f1", false, "v1", true, true, "fb", "f1", "fb-f1", 1)]
    [InlineData("f1", false, "v1", false, false, "", "", "-", 1)]
    [InlineData("", true, "v1", true, true, "vk", "v1", "vk-v1", 1)]
    [InlineData("", true, "", true, false, "", "", "-", 0)]
    public void TheLiveLoginNeedsAStoredIdAndItsSessionAndTheProviderFollowsTheStoredIds(
        string facebookId, bool facebookSession, string vkId, bool vkSession, bool provided, string provider, string id, string support, int hostAsked)
    {
        DataStorage.SetString(DataStorage.StorageKey.SocialData_fbUserId, facebookId);
        DataStorage.SetString(DataStorage.StorageKey.SocialData_vkUserId, vkId);
        Facebook.IsLoggedIn = facebookSession;
        Host.Results["_NATIVE_vkIsLogined"] = vkSession;
        SocialManager social = Add<SocialManager>();

        Assert.Equal(provided, social.IsSocialProvided());
        // Counted before the getters below run, so the number belongs to the single
        // IsSocialProvided call.
        Assert.Equal(hostAsked, Host.CallsOf("_NATIVE_vkIsLogined").Count);
        Assert.Equal((provider, id, support), (social.GetSocialProvider(), social.GetSocialId(), social.GetSupportString()));
        // These checks look at the stored ids alone, so they stay true when both sessions are
        // gone.
        Assert.Equal((facebookId.Length > 0, vkId.Length > 0, false), (social.IsFacebookProvider(), social.IsVkontakteProvider(), social.IsOdnoklassnikiProvider()));
    }

    [Theory]
    [InlineData("vk", "v9", "SocialConnected", "v9")]
    [InlineData("vk", "", "SocialConnectingError", "old")]
    [InlineData("fb", "f9", "SocialConnected", "f9")]
    [InlineData("fb", "", "SocialConnectingError", "old")]
    public void ALoginAnswerLinksTheAccountOrKeepsTheEarlierLink(string provider, string account, string heard, string linked)
    {
        DataStorage.StorageKey key = provider == "vk" ? DataStorage.StorageKey.SocialData_vkUserId : DataStorage.StorageKey.SocialData_fbUserId;
        // An earlier link is stored first, so a failed login can be seen to leave it in place.
        DataStorage.SetString(key, "old");
        SocialManager social = Add<SocialManager>();

        if (provider == "vk")
        {
            social.LoginVkontakte();
            // The native side answers success and failure through different messages: the first
            // carries the id, the second an error text.
            HostMessages.Send("NativeManager", account.Length > 0 ? "_OnNative_vkUserId" : "_OnNative_vkCallback", account.Length > 0 ? account : "error");
        }
        else
        {
            Facebook.UserId = account;
            social.LoginFacebook();
        }
        // Neither service may answer inside the login call itself; the event comes with the next
        // frame.
        Assert.Empty(Heard);
        EngineLoop.RunFrame(Frame);

        Assert.Equal(["event " + heard], Heard);
        Assert.Equal(linked, Stored(key));
        // The manager's own copy must agree with the stored value, after a failure too.
        Assert.Equal(linked, provider == "vk" ? social.UserIdVkontakte : social.UserIdFacebook);
        string recorded = provider == "vk" ? "OnSocialIdGettedVkontakte" : "OnSocialIdGettedFacebook";
        Assert.Equal(account.Length > 0, Logged(LogType.Log).Contains(WebServer + recorded));
        if (account.Length > 0)
        {
            // The id is a social identity: it never reaches the log.
            Assert.DoesNotContain(Logged(LogType.Log), line => line.Contains(account, System.StringComparison.Ordinal));
        }
        if (provider == "fb")
        {
            Assert.Equal(["public_profile", "email", "user_friends"], Facebook.CallsOf("LogInWithReadPermissions").Single().Args);
        }
        else
        {
            // The VK log line says only whether an account came back, in line with the rule that
            // the id stays out of the log.
            Assert.Contains(WebServer + "OnVKAuthCompleted: " + (account.Length > 0 ? "an account" : "no account"), Logged(LogType.Log));
        }
    }

    [Fact]
    public void ExitWritesTheThreeKeysThenLogsOutOfFacebookThenEndsTheVkSessionThenAnnouncesItEvenWhenNothingWasLinked()
    {
        SocialManager social = Add<SocialManager>();
        Facebook.IsLoggedIn = true;
        // Takes a snapshot while the VK exit call is being made, so the entry shows whether the
        // Facebook logout and the clearing of the keys were already done by then.
        Host.OnCall = call => Heard.Add(call.MethodName + " after logout " + !Facebook.IsLoggedIn + ", keys " + Keys());

        social.ExitSocial();

        // The event comes last, so a listener finds the ids already empty. "||" means three keys
        // stored as empty strings, since a missing key would read "(none)".
        Assert.Equal(["_NATIVE_vkExit after logout True, keys ||", "event SocialDisconnected"], Heard);
        Assert.Equal((string.Empty, string.Empty, string.Empty), (social.UserIdFacebook, social.UserIdVkontakte, social.UserIdOdnoklassniki));
    }

    /// <summary>
    /// Linking Facebook after VK does not replace the VK id; both stay stored, and one exit clears
    /// them with a single Facebook logout and a single event.
    /// </summary>
    [Fact]
    public void BothLinksMayStandAndAnExitDropsBoth()
    {
        SocialManager social = Add<SocialManager>();
        social.OnSocialIdGettedVkontakte("v1");
        social.OnSocialIdGettedFacebook("f1");
        Assert.Equal(("f1", "v1"), (Stored(DataStorage.StorageKey.SocialData_fbUserId), Stored(DataStorage.StorageKey.SocialData_vkUserId)));

        social.ExitSocial();

        Assert.Equal(["event SocialConnected", "event SocialConnected", "event SocialDisconnected"], Heard);
        Assert.Equal("||", Keys());
        Assert.Single(Facebook.CallsOf("LogOut"));
    }

    /// <summary>
    /// Entries are handled one at a time, so a bad one does not stop those after it. In the last
    /// case the id with a slash and query, the empty id, the object without an id and the null are
    /// skipped, which makes 4, and 78 is still deleted. An id becomes part of a request path, so
    /// other characters would change which address is called.
    /// </summary>
    [Theory]
    [InlineData("", "", 0)]
    [InlineData("not json", "", 0)]
    [InlineData("{\"data\":null}", "", 0)]
    [InlineData("{\"paging\":{}}", "", 0)]
    [InlineData("{\"data\":[{\"id\":\"12_34\"},{\"id\":\"56\"}],\"paging\":{}}", "/12_34 /56", 0)]
    [InlineData("{\"data\":[{\"id\":\"me/friends?x=1\"},{\"id\":\"\"},{},null,{\"id\":\"78\"}]}", "/78", 4)]
    public void AtStartThePendingAppRequestsAreDeletedOneByOneAndOnlyPlainIdsGoIntoAPath(string listing, string deleted, int skipped)
    {
        // The answer must be scripted before the manager is added, because the request follows
        // from its start.
        Facebook.SetGraphAnswer(SocialHttpMethod.Get, "me/apprequests", listing);
        Add<SocialManager>();
        // The SDK is not initialised yet, so the listing has to wait for the frames below.
        Assert.Empty(Facebook.CallsOf("GraphRequest"));

        EngineLoop.RunFrames(3, Frame);

        Assert.Equal(["Init", "ActivateApp", "GraphRequest"], Facebook.Calls.Take(3).Select(c => c.Method));
        Assert.Equal(["me/apprequests", SocialHttpMethod.Get], Facebook.Calls[2].Args);
        // The first graph request is the listing itself; the rest must all be deletions.
        List<HostCall> deletes = Facebook.CallsOf("GraphRequest").Skip(1).ToList();
        Assert.All(deletes, c => Assert.Equal(SocialHttpMethod.Delete, c.Args[1]));
        Assert.Equal(deleted, string.Join(" ", deletes.Select(c => c.Args[0])));
        // The path carries a leading slash that the log line lacks, so "/12_34" is expected there
        // as "12_34".
        Assert.Equal(
            deleted.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(path => WebServer + "RemoveAllFBRequests DELETE: " + path[1..]),
            Logged(LogType.Log).Where(m => m.Contains("DELETE", StringComparison.Ordinal)));
        Assert.Equal(skipped, Logged(LogType.Log).Count(m => m.Contains("not a plain id", StringComparison.Ordinal)));
        Assert.Equal(listing == "not json", Logged(LogType.Log).Any(m => m.Contains("does not parse", StringComparison.Ordinal)));
        Assert.Empty(Logged(LogType.Exception));
    }

    [Fact]
    public void AnInitialisedSdkIsActivatedAtOnceAndTheBrowserBuildNeitherTouchesTheSdkNorLoadsIds()
    {
        Facebook.IsInitialized = true;
        DataStorage.SetString(DataStorage.StorageKey.SocialData_vkUserId, "v1");
        Add<SocialManager>();
        // No Init call and no frame are needed when the SDK is ready: activation and listing
        // happen while the manager is being added.
        Assert.Equal(["ActivateApp", "GraphRequest"], Facebook.Calls.Select(c => c.Method));

        EngineHost.Reset();
        NativeManager.PLATFORM_ANDROID = false;
        NativeManager.PLATFORM_WEBGL = true;
        // Read again after the reset, because the Facebook property still holds the calls recorded
        // in the first half.
        var facebook = (SimulatedSocialSdk)SocialSdk.Current;
        // The id is stored again so that the empty value below means it was not loaded, rather
        // than that it was absent.
        DataStorage.SetString(DataStorage.StorageKey.SocialData_vkUserId, "v1");
        SocialManager social = Add<SocialManager>();
        Assert.Empty(facebook.Calls);
        Assert.Equal(string.Empty, social.UserIdVkontakte);
    }

    [Fact]
    public void TheFriendListReachesItsCallerWholeWhileTheLogKeepsOnlyItsLength()
    {
        const string friends = "{\"data\":[{\"id\":\"1\",\"name\":\"Ann Secret\"}]}";
        Facebook.SetGraphAnswer(SocialHttpMethod.Get, "me/invitable_friends", friends);
        SocialManager social = Add<SocialManager>();

        social.FBRequestFriendsList(json => Heard.Add(json));
        EngineLoop.RunFrame(Frame);

        Assert.Equal([friends], Heard);
        // The length is enough to tell an empty answer from a full one without writing friends'
        // names to the log.
        Assert.Contains(WebServer + "FBRequestFriendsList: " + friends.Length + " characters", Logged(LogType.Log));
        Assert.DoesNotContain(AllLogged(), m => m.Contains("Ann Secret", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each failing row breaks one condition: cancelled, an error text, or an empty request id. All
    /// three are logged, even when the error text is empty, so a log line ending in "error: " is
    /// expected there.
    /// </summary>
    [Theory]
    [InlineData(false, "", "r1", true, null)]
    [InlineData(true, "", "r1", false, "")]
    [InlineData(false, "no network", "r1", false, "no network")]
    [InlineData(false, "", "", false, "")]
    public void AFriendRequestSucceedsOnlyUncancelledWithoutErrorAndWithARequestId(bool cancelled, string error, string requestId, bool sent, string? logged)
    {
        SocialManager social = Add<SocialManager>();
        Facebook.AppRequestAnswer = new SocialAppRequestResult(cancelled, error, requestId);

        social.FBRequestFriend("77", "join me", ok => Heard.Add("sent " + ok));
        EngineLoop.RunFrame(Frame);

        Assert.Equal(["sent " + sent], Heard);
        var request = (SocialAppRequest)Facebook.CallsOf("AppRequest").Single().Args[0]!;
        // The request goes to exactly one recipient and carries empty data.
        Assert.Equal(("join me", "77", 1, string.Empty, "Veldrith: Online"), (request.Message, request.To.Single(), request.MaxRecipients, request.Data, request.Title));
        Assert.Equal(
            logged == null ? [] : [WebServer + "FBRequestFriend error: " + logged],
            Logged(LogType.Log).Where(m => m.Contains("FBRequestFriend error", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The order is Facebook, VK, Odnoklassniki, and a key that was never written shows as "(none)"
    /// instead of an empty part.
    /// </summary>
    private static string Keys() =>
        string.Join("|", Stored(DataStorage.StorageKey.SocialData_fbUserId), Stored(DataStorage.StorageKey.SocialData_vkUserId), Stored(DataStorage.StorageKey.SocialData_okUserId));

    private void OnSocialEvent(SocialEvent e) => Heard.Add("event " + e.CurrentType);
}
