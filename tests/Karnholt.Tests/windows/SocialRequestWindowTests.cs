/*
 * Drives the friend-request window from the lobby button, with a simulated VK host, Facebook SDK
 * and server around it. The constructor installs an Answer that plays the server: it adds the
 * friend of each completed request to _recorded and replies with Requested followed by _recorded.
 * A test first prepares the friend list and links an account, then calls Open, because the window
 * reads both while it opens. Results are read from the rows, the progress label, the host's calls
 * and the notifications. The last test goes straight to the chest window instead, through the
 * model.
 */
using System.Collections.Generic;
using System.Linq;
using Engine;
using Engine.Hosts;
using Xunit;

namespace Karnholt.Tests.Windows;

public sealed class SocialRequestWindowTests : SocialWindowTest
{
    /// <summary>
    /// Friends the simulated server was told about, in order of arrival. A request reported twice
    /// would stand here twice, which is what the double-answer test looks for.
    /// </summary>
    private readonly List<string> _recorded = new();

    public SocialRequestWindowTests()
    {
        // The server records each friend and sends the list back; the tenth brings the chest.
        Answer = request =>
        {
            if (request.OperationCode != RequestOperationCode.CompleteSocialChallenge)
            {
                return Echo(request);
            }
            // Added before the list is built, so the reply already counts this friend: nine in
            // Requested and the first one recorded make ten, and the bonus flag is true. Nine or
            // eleven leave it false.
            _recorded.Add((string)request.Parameters[CompleteSocialChallengeNetworkCode.RequestParam.UserIdentity]!);
            string[] all = [.. Requested, .. _recorded];
            return Reply(request, 0, new Dictionary<byte, object?>
            {
                [CompleteSocialChallengeNetworkCode.ResponseParam.IsBonusGiven] = all.Length == 10,
                [DefaultNetworkCode.ResponseParam.HeroData] = new Dictionary<int, object?> { [Player.Property.SocialChallenges] = all },
            });
        };
        // The lobby needs a hero before it opens; without characters it has no avatar and no
        // buttons to press.
        GiveHero();
        OpenLobby();
    }

    /// <summary>
    /// Read by Answer when a request arrives, not when the constructor runs, so the list given to
    /// Open is the one the server continues.
    /// </summary>
    private string[] Requested { get; set; } = [];

    private static SocialRequestWindow Window => Ui.GetWindow<SocialRequestWindow>()!;

    private static List<string> Rows => Window.Items.Select(r => r.LabelName!.Text).ToList();

    private void Open(string[]? requested = null)
    {
        // The server and the client's model start from the same list. If they differed, the reply
        // to the next request would not continue the count the window showed.
        Requested = requested ?? [];
        RequestsModel.RequestedFriendsData = Requested;
        Lobby.OnButtonRequests();
        Frames(30);
    }

    private static string Numbered(int n) => "Friend" + n;

    /// <summary>
    /// The label shows the true count while the bar stops when full: 9 of 10 fills 0.9, and 12 of
    /// 10 still fills 1.
    /// </summary>
    [Theory]
    [InlineData(0, "0/10", 0f)]
    [InlineData(9, "9/10", 0.9f)]
    [InlineData(12, "12/10", 1f)]
    public void TheProgressCountsTheRequestedFriendsTowardsTheChest(int requested, string label, float fill)
    {
        LogInToVK("55");
        Open(Enumerable.Range(1, requested).Select(i => "r" + i).ToArray());

        Assert.Equal(label, Window.ProgressLabel!.Text);
        Assert.Equal(fill, Window.ProgressSprite!.FillAmount, 3);
        // Bonus pack 1 of the shipped table holds 15 resources.
        Assert.Equal("Ask 10 friends to play and win a chest of 15 resources!", Window.ChestHelpLabel!.Text);
        Assert.Equal(["OnButtonRequests"], AnalyticsEvents);
    }

    [Fact]
    public void VkFriendsAlreadyRequestedAreLeftOutAndTheListStopsOnceItHoldsMoreThanTen()
    {
        // Only Friend2 has a uid, 902, next to its id 102; the others have uid 0 and are known by
        // their ids, 101 to 115.
        Host.VkFriendsJson = VkFriends([.. Enumerable.Range(1, 15).Select(static i => ((long)(i == 2 ? 902 : 0), (long)(100 + i), Numbered(i)))]);
        LogInToVK("55");

        // 101 matches Friend1 by id and 902 matches Friend2 by uid, so both ways of recognising a
        // friend are covered.
        Open(["101", "902"]);

        // Two of the fifteen are left out, and of the thirteen remaining the first eleven, Friend3
        // to Friend13, fill the list. Friend14 and Friend15 are never reached.
        Assert.Equal(Enumerable.Range(3, 11).Select(static i => Numbered(i) + " Stone"), Rows);
        Assert.False(LoadingShown);
        Assert.True(Window.BtnInvite!.GameObject.ActiveSelf);
        Assert.Equal(["request"], HostCalls("_NATIVE_vkRequestFriendsList").Single());
    }

    [Fact]
    public void FacebookFriendsAreKnownByNameAndWithoutAVkLinkThereIsNoInvitation()
    {
        Facebook.SetGraphAnswer(SocialHttpMethod.Get, "me/invitable_friends", FbFriends(("1", "Ulla"), ("2", "Orla"), ("3", "Brask")));
        LinkFacebook("fb-9");

        // Both entries fit the same friend, Orla with id 2, so one row goes and two stay.
        Open(["Orla", "2"]);

        Assert.Equal(["Ulla", "Brask"], Rows);
        Assert.False(Window.BtnInvite!.GameObject.ActiveSelf);
        Assert.Empty(HostCalls("_NATIVE_vkRequestFriendsList"));
    }

    [Theory]
    [InlineData("{\"items\":[]}", true)]
    [InlineData("all requested", false)]
    public void AnEmptyListShowsTheNoFriendsPartAndAListOfRequestedFriendsLeavesItAsItWas(string list, bool noFriends)
    {
        // The words "all requested" are only a marker for a list whose single friend, id 1, is the
        // one Open passes as requested. The rows end up empty either way, but only a list that
        // came empty shows the no-friends part.
        Host.VkFriendsJson = list == "all requested" ? VkFriends((0, 1, "Ulla")) : list;
        LogInToVK("55");

        Open(["1"]);

        Assert.Empty(Rows);
        Assert.Equal(noFriends, Window.DivNoFriends!.ActiveSelf);
    }

    [Fact]
    public void WithoutALinkedAccountNoListIsComingSoTheWindowSaysSoAtOnce()
    {
        Open();

        Assert.False(LoadingShown);
        Assert.True(Window.DivNoFriends!.ActiveSelf);
    }

    [Fact]
    public void ASentRequestTakesTheRowAndIsRecordedOnceEvenWhenTheHostAnswersTwice()
    {
        Host.VkFriendsJson = VkFriends((0, 11, "Dagny"), (0, 12, "Ottar"));
        LogInToVK("55");
        Open();

        // Row 1 is Ottar; his uid is 0, so his id 12 is what the host and the server receive.
        Click(Window.Items[1].BtnRequest);
        Assert.True(LoadingShown);
        // A further answer from the host for the same request. The server must still hold 12 once,
        // and the counter must read 1/10 rather than 2/10.
        HostMessages.Send(SimulatedAndroidHost.ReceiverName, nameof(NativeManager._OnNative_vkRequestFriendResult), "1");
        Frames(30);

        Assert.Equal(["12", "Help me win a chest in Karnholt: come and play!", "request"], HostCalls("_NATIVE_vkRequestFriend").Single());
        Assert.Equal(["12"], _recorded);
        Assert.Equal(["Dagny Stone"], Rows);
        Assert.Equal(["[SocialRequestWindow_requestOk]"], NotificationKeys);
        Assert.Equal("1/10", Window.ProgressLabel!.Text);
        Assert.False(LoadingShown);
    }

    [Fact]
    public void ARequestTheServiceDidNotSendKeepsTheRowAndRecordsNothing()
    {
        Facebook.SetGraphAnswer(SocialHttpMethod.Get, "me/invitable_friends", FbFriends(("1", "Ulla")));
        LinkFacebook("fb-9");
        Open();

        // No AppRequestAnswer was set, unlike in the chest test, so the request does not count as
        // sent.
        Click(Window.Items[0].BtnRequest);
        Frames(30);

        Assert.Equal(["Ulla"], Rows);
        Assert.Empty(_recorded);
        Assert.Equal(["[SocialRequestWindow_requestFail]"], NotificationKeys);
        Assert.False(LoadingShown);
    }

    [Fact]
    public void TheTenthRequestedFriendBringsTheChestInPlaceOfThisWindow()
    {
        Facebook.SetGraphAnswer(SocialHttpMethod.Get, "me/invitable_friends", FbFriends(("10", "Ulla")));
        Facebook.AppRequestAnswer = new SocialAppRequestResult(false, string.Empty, "request-1");
        LinkFacebook("fb-9");
        // Nine names that do not match Ulla keep her in the list and put the counter one short of
        // the chest.
        Open([.. Enumerable.Range(1, 9).Select(Numbered)]);
        Assert.Equal("9/10", Window.ProgressLabel!.Text);

        Click(Window.Items[0].BtnRequest);
        Frames(30);

        // On Facebook the friend is recorded by name, while the request itself is addressed to the
        // id, 10.
        Assert.Equal(["Ulla"], _recorded);
        Assert.Equal(["10"], Assert.IsType<SocialAppRequest>(Assert.Single(Facebook.CallsOf("AppRequest")).Args[0]).To);
        SocialPromoResultWindow promo = Assert.IsType<SocialPromoResultWindow>(Ui.TopWindow);
        // The lobby and the chest window make two; the request window has left the stack instead
        // of staying beneath.
        Assert.Equal(2, Ui.StackCount);
        Assert.False(Window.IsShowing);
        Assert.Equal(3, promo.Items.Count);
    }

    [Fact]
    public void TheChestShowsOneIconPerResourceItHoldsAndAShowAgainReplacesThem()
    {
        // Sprite numbers are one below the resource numbers: Resource1 gives res-0 and Resource3
        // gives res-2. Resource2 is zero and gets no icon, and neither does the gold.
        RequestsModel.ChestResult = new Price { Resource1 = 3, Resource3 = 2, MoneyGold = 50 };
        Ui.ShowWindow<SocialPromoResultWindow>(null);
        SocialPromoResultWindow promo = Ui.GetWindow<SocialPromoResultWindow>()!;
        Assert.Equal(["res-0 3", "res-2 2"], promo.Items.Select(r => r.Icon!.SpriteName + " " + r.Count!.Text));

        Ui.HideWindow();
        RequestsModel.ChestResult = null;
        Ui.ShowWindow<SocialPromoResultWindow>(null);
        // Removed icons leave the grid only at the end of a frame, so the grid's children are
        // counted after a few.
        Frames(5);

        Assert.Empty(promo.Items);
        Assert.Empty(promo.GridResources!.GameObject.GetComponentsInChildren<BlacksmithWindowResourcesItem>());
    }
}
