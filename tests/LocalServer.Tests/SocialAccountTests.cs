/*
 * Tests how a player's account is linked to a social account, and the challenge that counts
 * friends. Attaching a social id links it at once if nobody has it; if another player does, the
 * server answers with both accounts and waits for a choice, which keeps one account for both
 * devices and drops the other. The tests follow that wait through a choice, a new login, another
 * link and a rival's choice, and check the answers against the store and against the account each
 * device logs in to afterwards. The small helpers send one encrypted request each and return its
 * response.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Karnholt.LocalServer.Tests.Support;
using Realtime;
using Xunit;

namespace Karnholt.LocalServer.Tests;

public sealed class SocialAccountTests : ServerTest
{
    /// <summary>
    /// Shared by the tests on purpose: a second device attaching the same id runs into the first
    /// one's link. The last test also searches the log and the store's files for this text.
    /// </summary>
    private const string VkId = "vk-5150";

    /// <summary>
    /// A null argument means the default here, so this helper cannot send a null; the malformed
    /// requests are built with Requests.Attach directly. The parameters are objects so that a value
    /// of another type can be passed.
    /// </summary>
    private OperationResponse Attach(GameClient client, object? socialId = null, object? network = null) =>
        Request(client, RequestOperationCode.AttachSocialAccount, Requests.Attach(socialId ?? VkId, network ?? (short)SocialNetworkType.Vkontakte), encrypt: true);

    private OperationResponse Choose(GameClient client, bool external) =>
        Request(client, RequestOperationCode.ChooseSocialAccount, Requests.Choose(external), encrypt: true);

    private OperationResponse Challenge(GameClient client, object? friend) =>
        Request(client, RequestOperationCode.CompleteSocialChallenge, Requests.Challenge(friend), encrypt: true);

    /// <summary>
    /// IsType demands the exact boxed type: a rating that arrived as an int instead of a short
    /// would fail here, even with the right value.
    /// </summary>
    private static (byte Type, short Rating) Account(OperationResponse response, byte key)
    {
        var record = Assert.IsType<Dictionary<byte, object?>>(response.Parameters[key]);
        return (Assert.IsType<byte>(record[AttachSocialAccountNetworkCode.ResponseParam.AccountData.UserAccountType]),
            Assert.IsType<short>(record[AttachSocialAccountNetworkCode.ResponseParam.AccountData.Rating]));
    }

    /// <summary>
    /// Returns only once the server has dropped the peer. The count is read before the disconnect,
    /// since afterwards it may already have fallen and the wait would never end well.
    /// </summary>
    private void Disconnect(GameClient client)
    {
        int peers = Server.PeerCount;
        client.Disconnect();
        Assert.True(Until(() => Server.PeerCount < peers), "the server did not see the disconnect");
    }

    [Fact]
    public void ASocialAccountNobodyHasLinksAtOnceAndLinkingItAgainChangesNothing()
    {
        (GameClient client, int userId) = LoggedIn("device-a");

        // The first pass makes the link, the second finds the player's own link. Both must answer
        // 0 and ask for no reconnect.
        foreach (int _ in new[] { 1, 2 })
        {
            OperationResponse response = Attach(client);
            Assert.Equal(0, response.ReturnCode);
            Assert.False(Assert.IsType<bool>(response.Parameters[AttachSocialAccountNetworkCode.ResponseParam.NeedReconnect]));
        }

        // The store is asked by the hash of the id, as it does not keep the id itself in clear.
        Assert.Equal(userId, Server.Store.FindSocialLink(SocialNetworkType.Vkontakte, SocialRules.IdentityHash(VkId)));
        // The same id at the other service is another account.
        Assert.Null(Server.Store.FindSocialLink(SocialNetworkType.Facebook, SocialRules.IdentityHash(VkId)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ASocialAccountOfAnotherPlayerAnswersBothAccountsAndTheChosenOneIsKeptForBothDevices(bool external)
    {
        (GameClient first, int firstId) = LoggedIn("device-a");
        Assert.Equal(0, Attach(first).ReturnCode);
        // The first player leaves before its stored hero is edited, so that no connection is
        // playing it meanwhile. The rating of 40 then tells its account from the second one, which
        // starts at 0.
        Disconnect(first);
        HeroRecord stored = Server.Store.Load(firstId)!;
        stored.Rating = 40;
        Server.Store.Save(stored);
        (GameClient second, int secondId) = LoggedIn("device-b");

        OperationResponse choice = Attach(second);

        Assert.Equal(AttachSocialAccountNetworkCode.ResponseCode.NeedToMakeChoice, choice.ReturnCode);
        // The account in use, known by the phone it logged in from, and the one the VK account belongs to.
        Assert.Equal(((byte)UserAccountType.Android, (short)0), Account(choice, AttachSocialAccountNetworkCode.ResponseParam.CurrentAccountData));
        Assert.Equal(((byte)UserAccountType.Vkontakte, (short)40), Account(choice, AttachSocialAccountNetworkCode.ResponseParam.ExternalAccountData));

        OperationResponse chosen = Choose(second, external);

        Assert.Equal(0, chosen.ReturnCode);
        // A reconnect is needed only when the external account is chosen, because this connection
        // is playing the other one.
        Assert.Equal(external, Assert.IsType<bool>(chosen.Parameters[ChooseSocialAccountNetworkCode.ResponseParam.NeedReconnect]));
        // The link was the first player's, so the external choice keeps firstId and the other
        // keeps the account in use, secondId.
        int kept = external ? firstId : secondId;
        // The dropped hero is no longer held; the kept one only while a connection plays it.
        Assert.Equal(external ? 0 : 1, Server.HeroesInMemory);
        Assert.Equal(kept, Server.Store.FindSocialLink(SocialNetworkType.Vkontakte, SocialRules.IdentityHash(VkId)));
        if (external)
        {
            // The connection played the dropped account: nothing more is done for it until it logs in again.
            Assert.Equal(DefaultNetworkCode.FailReason.ActorIsNull, FailReason(Request(second, RequestOperationCode.TakeWeapon, Requests.Take(1, 1))));
        }
        // Both devices must now reach the kept account. With the external choice device-b has
        // moved to the first account; otherwise device-a has moved to the second.
        Assert.Equal(kept, LoggedIn("device-a").UserId);
        Assert.Equal(kept, LoggedIn("device-b").UserId);
        // The rating shows that the hero's data was kept along with its id: 40 is the edited first
        // hero, 0 the untouched second one.
        Assert.Equal(external ? 40 : 0, Server.Store.FindByDevice("device-b")!.Rating);
    }

    /// <summary>The account in use, with no social link, is known by the platform its login named; one not named as a short is a PC's.</summary>
    [Theory]
    [InlineData((short)0, UserAccountType.WebGL)]
    [InlineData((short)2, UserAccountType.iOS)]
    [InlineData((short)3, UserAccountType.PC)]
    [InlineData(1, UserAccountType.PC)]
    [InlineData(null, UserAccountType.PC)]
    public void TheAccountInUseIsKnownByThePlatformOfItsLogin(object? platform, UserAccountType type)
    {
        (GameClient owner, _) = LoggedIn("device-a");
        // The owner takes the social id first, so that the attach below leads to a choice and its
        // answer describes the account in use.
        Assert.Equal(0, Attach(owner).ReturnCode);
        GameClient client = Connect();
        Dictionary<byte, object?> login = Requests.Login("device-b");
        // The platform is removed first, so the null row sends a login without the parameter at
        // all. The row with a plain 1 sends an int, which is not read as a short and so counts as
        // a PC.
        login.Remove(AuthNetworkCode.RequestParam.PlatformType);
        if (platform != null)
        {
            login[AuthNetworkCode.RequestParam.PlatformType] = platform;
        }
        Assert.Equal(0, Request(client, RequestOperationCode.Authenticate, login, encrypt: true).ReturnCode);

        OperationResponse choice = Attach(client);

        Assert.Equal(AttachSocialAccountNetworkCode.ResponseCode.NeedToMakeChoice, choice.ReturnCode);
        Assert.Equal(((byte)type, (short)0), Account(choice, AttachSocialAccountNetworkCode.ResponseParam.CurrentAccountData));
    }

    [Fact]
    public void KeepingTheAccountInUseKicksTheOtherAccountsDevicesWhichThenPlayTheKeptOne()
    {
        (GameClient first, _) = LoggedIn("device-a");
        // This player stays connected, unlike in the test of both choices, so that its kick can be
        // observed.
        Assert.Equal(0, Attach(first).ReturnCode);
        (GameClient second, int secondId) = LoggedIn("device-b");
        Assert.Equal(AttachSocialAccountNetworkCode.ResponseCode.NeedToMakeChoice, Attach(second).ReturnCode);

        Assert.Equal(0, Choose(second, external: false).ReturnCode);

        // The kick reaches the other client on its own connection, not with the answer to the
        // choice, so the test has to wait for it.
        Assert.True(Until(() => first.Statuses.Contains(StatusCode.DisconnectByServer)));
        Assert.Contains(first.Events, static e => e.Code == EventOperationCode.KickOut);
        // The connection that chose goes on playing without a new login, as its own account was
        // the one kept.
        Assert.Equal(0, Request(second, RequestOperationCode.TakeWeapon, Requests.Take(1, 1)).ReturnCode);
        Assert.Equal(secondId, LoggedIn("device-a").UserId);
    }

    [Fact]
    public void AChoiceWithoutALinkWaitingForItIsRefusedAndALinkWaitsOnlyUntilTheNextLogin()
    {
        (GameClient first, _) = LoggedIn("device-a");
        // Nothing has been attached yet, so there is no pair of accounts to choose from.
        Assert.Equal(ChooseSocialAccountNetworkCode.FailReason.NoAccountsToChoose, FailReason(Choose(first, true)));
        Assert.Equal(0, Attach(first).ReturnCode);
        (GameClient second, int secondId) = LoggedIn("device-b");
        Assert.Equal(AttachSocialAccountNetworkCode.ResponseCode.NeedToMakeChoice, Attach(second).ReturnCode);

        // The same connection logs in again, and this ends the wait that the attach above began.
        Assert.Equal(0, Login(second, "device-b").ReturnCode);

        Assert.Equal(ChooseSocialAccountNetworkCode.FailReason.NoAccountsToChoose, FailReason(Choose(second, true)));
        // The refused choice asked for the external account. Had it been carried out, device-b
        // would now log in to the first player's account.
        Assert.Equal(secondId, LoggedIn("device-b").UserId);
        Assert.True(first.IsConnected);
    }

    [Fact]
    public void AnotherLinkAskedForMeanwhileEndsTheWaitForTheChoice()
    {
        (GameClient first, int firstId) = LoggedIn("device-a");
        Assert.Equal(0, Attach(first).ReturnCode);
        (GameClient second, int secondId) = LoggedIn("device-b");
        Assert.Equal(AttachSocialAccountNetworkCode.ResponseCode.NeedToMakeChoice, Attach(second).ReturnCode);

        // Nobody has this id, so it links at once with code 0. The pending choice about the first
        // id is given up with it, though that id is still the first player's.
        Assert.Equal(0, Attach(second, "vk-7").ReturnCode);

        // The choice is to keep the account in use. If the old wait still stood, this would take
        // the link from the first player and kick it, which the checks below rule out.
        Assert.Equal(ChooseSocialAccountNetworkCode.FailReason.NoAccountsToChoose, FailReason(Choose(second, false)));
        Assert.Equal(firstId, Server.Store.FindSocialLink(SocialNetworkType.Vkontakte, SocialRules.IdentityHash(VkId)));
        Assert.Equal(secondId, LoggedIn("device-b").UserId);
        Assert.True(first.IsConnected);
    }

    /// <summary>
    /// Two devices wait to choose about one social account; the first choice moves it, so the second waits on a link
    /// that no longer stands and must change nothing.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AChoiceLeftStaleByAnotherDevicesChoiceIsRefusedAndDropsNoAccount(bool external)
    {
        (GameClient owner, int ownerId) = LoggedIn("device-a");
        Assert.Equal(0, Attach(owner).ReturnCode);
        (GameClient stale, int staleId) = LoggedIn("device-b");
        (GameClient first, int firstId) = LoggedIn("device-c");
        // Both devices are now waiting on the same link, which still belongs to the owner.
        Assert.Equal(AttachSocialAccountNetworkCode.ResponseCode.NeedToMakeChoice, Attach(stale).ReturnCode);
        Assert.Equal(AttachSocialAccountNetworkCode.ResponseCode.NeedToMakeChoice, Attach(first).ReturnCode);
        // This moves the link from the owner to the first chooser and drops the owner's account.
        // The stale device's wait was begun against the owner and no longer matches.
        Assert.Equal(0, Choose(first, external: false).ReturnCode);
        // Counted after the owner's account was dropped, so the comparison below covers the stale
        // choice alone.
        int heroes = Server.Store.HeroCount;

        Assert.Equal(ChooseSocialAccountNetworkCode.FailReason.NoAccountsToChoose, FailReason(Choose(stale, external)));

        Assert.Equal(heroes, Server.Store.HeroCount);
        Assert.Equal(firstId, Server.Store.FindSocialLink(SocialNetworkType.Vkontakte, SocialRules.IdentityHash(VkId)));
        // The stale device still has its player, even when it asked for the external account; a
        // choice carried out would have left the connection without one.
        Assert.Equal(0, Request(stale, RequestOperationCode.TakeWeapon, Requests.Take(1, 1)).ReturnCode);
        Assert.Equal(staleId, LoggedIn("device-b").UserId);
        // The owner's device follows the first choice, not the stale one: its account was dropped
        // in favour of the first chooser's.
        Assert.Equal(firstId, LoggedIn("device-a").UserId);
        Assert.Equal(firstId, LoggedIn("device-c").UserId);
        Assert.NotEqual(ownerId, firstId);
        Assert.True(Until(() => !owner.IsConnected));
    }

    [Fact]
    public void EachFriendCountsOnceAndTheTenthBringsTheChestOnce()
    {
        (GameClient client, int userId) = LoggedIn("device-a");
        HeroRecord before = Server.Store.Load(userId)!;
        var answers = new List<bool>();
        // Eleven friends, one more than the chest needs, so that the last shows the bonus is not
        // given a second time.
        for (int i = 1; i <= 11; i++)
        {
            OperationResponse response = Challenge(client, "friend " + i);
            Assert.Equal(0, response.ReturnCode);
            answers.Add(Assert.IsType<bool>(response.Parameters[CompleteSocialChallengeNetworkCode.ResponseParam.IsBonusGiven]));
            // The repeat comes with nine friends recorded, where it matters most: if it counted,
            // it would be the tenth and bring the chest before friend 10 did.
            if (i == 9)
            {
                // A friend recorded already changes nothing and does not count again.
                OperationResponse again = Challenge(client, "friend 3");
                Assert.False(Assert.IsType<bool>(again.Parameters[CompleteSocialChallengeNetworkCode.ResponseParam.IsBonusGiven]));
            }
        }

        // Nine times false, true for friend 10, then false for friend 11. The repeated friend's
        // answer is checked in the loop and is not in this list.
        Assert.Equal(Enumerable.Range(1, 11).Select(static i => i == 10), answers);
        HeroRecord after = Server.Store.Load(userId)!;
        // Bonus pack 1 of the shipped table: 50 gold and 5 each of the first three resources.
        Assert.Equal((before.MoneyGold + 50, before.Resource1 + 5, before.Resource3 + 5, before.Resource4), (after.MoneyGold, after.Resource1, after.Resource3, after.Resource4));
        // The friends are stored in the order they came, each once, so the repeated friend 3
        // leaves no second entry. The eleventh is recorded too, though it brings nothing.
        Assert.Equal(Enumerable.Range(1, 11).Select(static i => "friend " + i), after.SocialChallenges);
        // The next login hands the client the same list, as an array of strings.
        Assert.Equal(after.SocialChallenges, Assert.IsType<string[]>(HeroData(Login(client, "device-a"))[PlayerPropertyCodes.SocialChallenges]));
    }

    /// <summary>
    /// Each row is an operation, its parameters and the reason expected. An id that is an int,
    /// empty or one character too long counts as missing, while a network of 2 or -1 has the right
    /// type and is refused for its value. An empty or overlong friend is refused for its value as
    /// well; only a null one counts as missing.
    /// </summary>
    public static TheoryData<byte, Dictionary<byte, object?>, byte> Refused() => new()
    {
        { RequestOperationCode.AttachSocialAccount, Requests.Attach(5150, (short)1), DefaultNetworkCode.FailReason.MissingParamError },
        { RequestOperationCode.AttachSocialAccount, Requests.Attach("", (short)1), DefaultNetworkCode.FailReason.MissingParamError },
        { RequestOperationCode.AttachSocialAccount, Requests.Attach(new string('7', SocialRules.MaxIdentityLength + 1), (short)1), DefaultNetworkCode.FailReason.MissingParamError },
        { RequestOperationCode.AttachSocialAccount, Requests.Attach(VkId, null), DefaultNetworkCode.FailReason.MissingParamError },
        { RequestOperationCode.AttachSocialAccount, Requests.Attach(VkId, (short)2), DefaultNetworkCode.FailReason.ServerLogicError },
        { RequestOperationCode.AttachSocialAccount, Requests.Attach(VkId, (short)-1), DefaultNetworkCode.FailReason.ServerLogicError },
        { RequestOperationCode.ChooseSocialAccount, new() { [33] = 1 }, DefaultNetworkCode.FailReason.MissingParamError },
        { RequestOperationCode.CompleteSocialChallenge, Requests.Challenge(null), DefaultNetworkCode.FailReason.MissingParamError },
        { RequestOperationCode.CompleteSocialChallenge, Requests.Challenge(""), DefaultNetworkCode.FailReason.ServerLogicError },
        { RequestOperationCode.CompleteSocialChallenge, Requests.Challenge(new string('f', SocialRules.MaxIdentityLength + 1)), DefaultNetworkCode.FailReason.ServerLogicError },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void AMalformedSocialRequestIsRefusedAndStoresNothing(byte operationCode, Dictionary<byte, object?> parameters, byte reason)
    {
        // The choice row and the rows with a null value are expected to log errors about a
        // parameter's type. The other rows, the int id among them, announce none.
        if (operationCode == RequestOperationCode.ChooseSocialAccount || parameters.ContainsValue(null))
        {
            ExpectLoggedError("type =");
            ExpectLoggedError("is not a");
        }
        (GameClient client, int userId) = LoggedIn("device-a");

        Assert.Equal(reason, FailReason(Request(client, operationCode, parameters, encrypt: true)));

        // Checked after every row, whichever operation it used: no network is linked and no friend
        // recorded.
        Assert.Null(Server.Store.LinkedNetwork(userId));
        Assert.Empty(Server.Store.Load(userId)!.SocialChallenges);
    }

    [Fact]
    public void BeforeTheLoginThereIsNoPlayerToLink()
    {
        // Connected but not logged in, so the server has no player for this peer.
        GameClient client = Connect();
        Assert.Equal(DefaultNetworkCode.FailReason.ActorIsNull, FailReason(Attach(client)));
        Assert.Equal(DefaultNetworkCode.FailReason.ActorIsNull, FailReason(Challenge(client, "friend")));
    }

    [Fact]
    public void NoSocialIdOrFriendReachesTheLogOrTheStoreInClear()
    {
        // The store has to be on disk in a folder the test knows, since its files are read back
        // below.
        WithStoreFolder(folder =>
        {
            (GameClient first, _) = LoggedIn("device-a");
            Assert.Equal(0, Attach(first).ReturnCode);
            Assert.Equal(0, Challenge(first, "Friend Fenwick").ReturnCode);
            (GameClient second, _) = LoggedIn("device-b");
            Assert.Equal(AttachSocialAccountNetworkCode.ResponseCode.NeedToMakeChoice, Attach(second).ReturnCode);
            // The external choice is made too, so that attaching, the conflict and the choice have
            // all run before the log and the files are searched.
            Assert.Equal(0, Choose(second, true).ReturnCode);

            Assert.DoesNotContain(Log.Lines, line => line.Message.Contains(VkId, StringComparison.Ordinal) || line.Message.Contains("Fenwick", StringComparison.Ordinal));
            // The store and its journal, as the commits left them: the friend is kept (the client lists by it), the id is not.
            byte[] files = System.IO.Directory.GetFiles(folder).SelectMany(System.IO.File.ReadAllBytes).ToArray();
            // This check guards the next one: if the files were read wrongly or were empty, the
            // search for the social id would find nothing and prove nothing.
            Assert.True(Contains(files, System.Text.Encoding.UTF8.GetBytes("Friend Fenwick")), "the scan should see what the store keeps");
            Assert.False(Contains(files, System.Text.Encoding.UTF8.GetBytes(VkId)), "the social id is stored in clear");
        });
    }

    /// <summary>
    /// IndexOf gives -1 when the bytes are absent, so a match at offset 0 counts as found.
    /// </summary>
    private static bool Contains(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle) >= 0;
}
