/*
 * Drives the VKontakte window and its invitation window against a simulated phone host, whose
 * account, groups and friends the tests fill in before the step that asks for them. A click sends
 * a native call, later frames bring the answer, and the tests check both the recorded calls and
 * the buttons or rows that result. Most of the waiting is a fixed 30 frames; the avatar test uses
 * a loopback server and therefore waits for a condition instead.
 */
using System;
using System.Linq;
using Engine;
using Karnholt.Fixtures;
using Xunit;

namespace Karnholt.Tests.Windows;

public sealed class VKontakteWindowTests : SocialWindowTest
{
    private static VKontakteWindow Vk => Ui.GetWindow<VKontakteWindow>()!;

    private static VKontakteInviteWindow Invite => Ui.GetWindow<VKontakteInviteWindow>()!;

    private void OpenVk()
    {
        GiveHero();
        OpenLobby();
        Ui.ShowWindow<VKontakteWindow>(null);
        Frames(30);
    }

    private static bool Active(Engine.UI.Button? button) => button!.GameObject.ActiveSelf;

    [Fact]
    public void LoggedOutTheWindowOffersTheLoginAndAfterTheLogoutItOffersItAgain()
    {
        OpenVk();
        Assert.Equal((true, false), (Active(Vk.BtnLogin), Active(Vk.BtnExit)));
        Assert.Equal("ВКонтакте", Vk.LabelName!.Text);

        // The account the host will answer the login with, so it has to be in place before the
        // click.
        Host.VkUserId = "55";
        Click(Vk.BtnLogin);
        Frames(30);
        Assert.Equal((false, true), (Active(Vk.BtnLogin), Active(Vk.BtnExit)));

        Click(Vk.BtnExit);
        Frames(30);
        Assert.Equal((true, false), (Active(Vk.BtnLogin), Active(Vk.BtnExit)));
        Assert.Equal(string.Empty, SocialManager.Instance!.UserIdVkontakte);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheJoinButtonShowsExactlyWhileThePlayerIsNoMemberOfTheGroup(bool member)
    {
        if (member)
        {
            Host.VkGroups.Add(VKontakteWindow.GROUP_ID);
        }
        OpenVk();

        Assert.Equal(!member, Active(Vk.BtnGroupJoin));
        // The membership question goes out once in both cases; only its answer decides whether the
        // button shows.
        Assert.Equal([VKontakteWindow.GROUP_ID], HostCalls("_NATIVE_vkCheckGroupMembership").Single());
    }

    [Theory]
    [InlineData("vk-3", 1)]
    [InlineData("", 0)]
    public void AJoinWithoutASessionLogsInFirstAndJoinsOnceTheLoginSucceeds(string account, int joins)
    {
        OpenVk();
        Host.VkUserId = account;

        Click(Vk.BtnGroupJoin);
        // The click alone sends just the login, and the join waits for its answer within the next
        // 30 frames. The account vk-3 leads to one join and a hidden button, the other case to no
        // join and a button that stays.
        Assert.Single(HostCalls("_NATIVE_vkLogin"));
        Assert.Empty(HostCalls("_NATIVE_vkJoinGroup"));
        Frames(30);

        Assert.Equal(joins, HostCalls("_NATIVE_vkJoinGroup").Count);
        Assert.Equal(joins == 0, Active(Vk.BtnGroupJoin));
        // The flag went with the first answer: a later login joins nothing.
        LogInToVK("vk-4");
        Frames(30);
        Assert.Equal(joins, HostCalls("_NATIVE_vkJoinGroup").Count);
    }

    [Fact]
    public void WithASessionTheJoinGoesAtOnceAndTheInvitationsTakeThisWindowsPlace()
    {
        LogInToVK("vk-3");
        OpenVk();

        Click(Vk.BtnGroupJoin);
        Assert.Equal([VKontakteWindow.GROUP_ID], HostCalls("_NATIVE_vkJoinGroup").Single());
        Assert.False(Active(Vk.BtnGroupJoin));

        Click(Vk.BtnInviteFriends);
        Frames(30);
        Assert.IsType<VKontakteInviteWindow>(Ui.TopWindow);
        // A third entry would mean that the invitations had been stacked on top of this window
        // instead of replacing it.
        Assert.Equal(2, Ui.StackCount);
    }

    [Fact]
    public void AnInvitationAskedForWithoutASessionOpensOnceTheLoginSucceeds()
    {
        OpenVk();
        Host.VkUserId = "vk-3";

        Click(Vk.BtnInviteFriends);
        Frames(30);

        Assert.IsType<VKontakteInviteWindow>(Ui.TopWindow);
        Assert.Equal(["invite"], HostCalls("_NATIVE_vkRequestFriendsList").Single());
    }

    [Fact]
    public void TheAccountsNameComesFromTheAvatarToolWithTheIdEscaped()
    {
        using var server = new LoopbackHttpServer();
        ServerApiConfig.Host = server.BaseUrl.TrimEnd('/');
        // The id 55/../x must arrive as one path segment: each slash becomes %2F, so the dots
        // cannot climb to another path. The answer pairs a usable name with a file address as the
        // photo, so the name must appear while the picture is refused with a warning and the
        // texture stays null.
        server.Map("/tools/vk/avatar/55%2F..%2Fx", 200, "{\"response\":[{\"photo_medium\":\"file:///etc/passwd\",\"first_name\":\"Ulla\",\"last_name\":\"Stone\",\"uid\":\"55\"}]}", "application/json");
        LogInToVK("55/../x");

        OpenVk();

        Assert.True(FramePump.RunFramesUntil(() => Vk.LabelName!.Text == "Ulla Stone"));
        Assert.Contains(server.Received, r => r.Path == "/tools/vk/avatar/55%2F..%2Fx");
        Assert.True(FramePump.RunFramesUntil(() => Logged(LogType.Warning).Any(w => w.StartsWith("Remote image refused", StringComparison.Ordinal))));
        Assert.Null(Vk.TextureAvatar!.MainTexture);
    }

    [Fact]
    public void EachFriendIsAnInvitationRowAndItsAnswerTakesTheRowOnceEvenWhenTheHostAnswersTwice()
    {
        Host.VkFriendsJson = VkFriends((0, 11, "Dagny"), (7, 12, "Ottar"), (0, 13, "Sigrun"));
        GiveHero();
        OpenLobby();
        Ui.ShowWindow<VKontakteInviteWindow>(null);
        Assert.True(LoadingShown);
        Frames(30);
        Assert.False(LoadingShown);
        Assert.Equal(["Dagny Stone", "Ottar Stone", "Sigrun Stone"], Invite.Items.Select(r => r.LabelName!.Text));
        Assert.False(Invite.DivNoFriends!.ActiveSelf);

        Click(Invite.Items[1].BtnRequest);
        Frames(2);
        // The invitation goes to the friend's uid, and a second answer to it changes nothing.
        Assert.Equal(["7", "Come and brawl with me in Karnholt!", "invite"], HostCalls("_NATIVE_vkRequestFriend").Single());
        // The simulated host has already answered the click, so this is the duplicate. Three rows
        // minus one leaves Dagny and Sigrun; a second removal would leave a single row.
        HostMessages.Send(SimulatedAndroidHost.ReceiverName, nameof(NativeManager._OnNative_vkRequestFriendResult), "1");
        Frames(2);

        Assert.Equal(["Dagny Stone", "Sigrun Stone"], Invite.Items.Select(r => r.LabelName!.Text));
    }

    /// <summary>
    /// The first text parses to no friends and brings up the notice; the second breaks off in the
    /// middle of an object, so there are neither rows nor a notice. The loading sign must go in
    /// both cases.
    /// </summary>
    [Theory]
    [InlineData("{\"items\":[],\"response\":[]}", true)]
    [InlineData("{\"items\":[{\"id\":", false)]
    public void AnEmptyListShowsTheNoFriendsPartAndOneThatDoesNotParseShowsNothing(string json, bool noFriends)
    {
        Host.VkFriendsJson = json;
        GiveHero();
        OpenLobby();

        Ui.ShowWindow<VKontakteInviteWindow>(null);
        Frames(30);

        Assert.Empty(Invite.Items);
        Assert.False(LoadingShown);
        Assert.Equal(noFriends, Invite.DivNoFriends!.ActiveSelf);
    }
}
