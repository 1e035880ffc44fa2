/*
 * Sends the running server what a proper client would not: random datagrams, logins and purchases
 * in clear, and operation codes it does not know. As silence is the right answer to some of these,
 * the tests pump Service for a while or send a valid request behind the bad one before they assert
 * that nothing came back. They then look at the store, or log another device in, to see that no
 * hero was made or changed. ClientSealed serves both as the rows of one test and as the list that
 * the server's table is compared with.
 */
using System.Collections.Generic;
using System.Net;
using System.Security.Cryptography;
using System.Net.Sockets;
using Karnholt.LocalServer.Tests.Support;
using Realtime;
using Xunit;

namespace Karnholt.LocalServer.Tests;

public sealed class HostileInputTests : ServerTest
{
    [Fact]
    public void GarbageDatagramsAtTheGamePortLeaveTheServerServing()
    {
        (GameClient before, _) = LoggedIn("device-a");
        // The fixed seed makes the same 2000 datagrams on each run, so a failure can be repeated.
        var random = Seeded.Random(99);
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var server = new IPEndPoint(IPAddress.Loopback, Server.GamePort);
        for (int i = 0; i < 2000; i++)
        {
            // Lengths run from 0 to 599. Empty datagrams are sent too, which is why the first byte
            // is set only when there is one.
            byte[] datagram = new byte[random.Next(600)];
            for (int b = 0; b < datagram.Length; b++)
            {
                datagram[b] = (byte)random.Next(256);
            }
            // Every packet kind the transport knows, so that its header parsers see bad bodies too.
            if (datagram.Length > 0)
            {
                datagram[0] = (byte)(i % 32);
            }
            socket.Send(datagram, datagram.Length, server);
            // Servicing after every hundred datagrams lets them be handled along the way instead
            // of leaving all 2000 to the end.
            if (i % 100 == 0)
            {
                Service();
            }
        }
        Pump.For(50, Service);

        // Both the player connected through the flood and one who logs in after it must be served.
        Assert.True(before.IsConnected);
        Assert.Equal(0, Request(before, RequestOperationCode.TakeWeapon, Requests.Take(1, 1)).ReturnCode);
        (GameClient after, _) = LoggedIn("device-b");
        Assert.Equal(0, Request(after, RequestOperationCode.TakeWeapon, Requests.Take(1, 1)).ReturnCode);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AClientThatPinsTheServersIdentityGetsEncryptionOnlyFromThatServer(bool rightKey)
    {
        using ECDsa other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // The wrong pin is a well-formed public key of another pair, so encryption fails because
        // the identity differs and not because the bytes cannot be read.
        byte[] pinned = rightKey ? Server.ServerIdentity : other.ExportSubjectPublicKeyInfo();
        GameClient client = ConnectInClear(GameClient.Pinning(Server.GamePort, pinned));

        client.StartEncryption();
        // Waits for either outcome, so a refusal has to be reported as a status; a handshake that
        // merely hangs fails this line.
        Assert.True(Until(() => client.IsEncrypted || client.Statuses.Contains(StatusCode.EncryptionFailedToEstablish)));
        Assert.Equal(rightKey, client.IsEncrypted);
    }

    [Fact]
    public void ALoginInClearIsDroppedUnansweredAndNoHeroIsMade()
    {
        GameClient client = Connect();
        byte clear = client.Send(RequestOperationCode.Authenticate, Requests.Login("device-x"));
        Pump.For(50, Service);

        Assert.False(client.Responses.ContainsKey(clear));
        OperationResponse sealedLogin = Login(client, "device-a");
        Assert.Equal(0, sealedLogin.ReturnCode);
        Assert.Equal(1, HeroData(sealedLogin)[PlayerPropertyCodes.UserId]); // the first hero: the clear login made none
    }

    /// <summary>The operations the client always seals, each with what its task sends; written out, not read from the server.</summary>
    public static TheoryData<byte, Dictionary<byte, object?>> ClientSealed => new()
    {
        { RequestOperationCode.Authenticate, Requests.Login("device-b") },
        { RequestOperationCode.ExchangeGoldForResources, Requests.Exchange(1) },
        { RequestOperationCode.MakePurchase, Requests.Purchase(1) },
        { RequestOperationCode.JoinFight, new() },
        { RequestOperationCode.LeaveFight, new() },
        { RequestOperationCode.AttachSocialAccount, Requests.Attach("vk-1", (short)1) },
        { RequestOperationCode.ChooseSocialAccount, Requests.Choose(true) },
        { RequestOperationCode.CompleteSocialChallenge, Requests.Challenge("friend") },
        { RequestOperationCode.UserRatedApp, new() { [33] = (byte)5, [34] = false } },
        { RequestOperationCode.SaveUserData, new() },
    };

    [Fact]
    public void TheLobbySealsExactlyTheOperationsTheClientSeals()
    {
        // Sorted sets make the comparison independent of the order of the rows, and it fails both
        // for an operation missing from the server's table and for one too many.
        var clientSealed = new SortedSet<byte>();
        foreach (object?[] row in ClientSealed)
        {
            clientSealed.Add((byte)row[0]!);
        }
        var tableSealed = new SortedSet<byte>();
        foreach (LobbyOperation operation in Server.Lobby.Operations.Rows)
        {
            if (operation.MustArriveSealed)
            {
                tableSealed.Add(operation.Code);
            }
        }
        Assert.Equal(clientSealed, tableSealed);
    }

    [Theory]
    [MemberData(nameof(ClientSealed))]
    public void AnOperationTheClientAlwaysSealsGetsNoAnswerInClearAndChangesNothing(byte operationCode, Dictionary<byte, object?> parameters)
    {
        (GameClient client, int userId) = LoggedIn("device-a");
        // Taken before the clear request, as the state that the hero must still have afterwards.
        HeroRecord before = Server.Store.Load(userId)!;

        byte clear = client.Send(operationCode, parameters);
        // Answered in turn behind it: the clear request was received and dropped, not still on its way.
        Assert.Equal(0, Request(client, RequestOperationCode.TakeWeapon, Requests.Take(1, 1)).ReturnCode);
        Pump.For(50, Service);

        Assert.False(client.Responses.ContainsKey(clear));
        HeroRecord after = Server.Store.Load(userId)!;
        Assert.Equal(before.MoneyGold, after.MoneyGold);
        Assert.Equal(before.Resources, after.Resources);
        // These three cover the rows for social accounts, challenges and rating, whose effects
        // would not show in gold or resources.
        Assert.Empty(after.SocialChallenges);
        Assert.Null(Server.Store.LinkedNetwork(userId));
        Assert.Null(Server.Store.AppRating(userId));
        // device-a has id 1. Had the clear login of device-b made a hero, that one would have
        // taken 2 and device-c would get 3.
        Assert.Equal(2, LoggedIn("device-c").UserId); // the clear login made no hero
    }

    [Fact]
    public void EveryUnknownOperationCodeIsRefusedWithNoHandler()
    {
        // Every code in turn on a clock that stands still: more than the request rate lets through.
        Options.LobbyRequestsPerConnection = null;
        Restart();
        (GameClient client, _) = LoggedIn("device-a");
        // The counter is an int because a byte wraps from 255 to 0 and would never end the loop.
        for (int code = 0; code < 256; code++)
        {
            if (Server.Lobby.Operations.Find((byte)code) != null)
            {
                continue;
            }
            // Sent sealed or in clear as the server demands for that code, since a request that
            // wrongly arrives in clear is dropped and there would be no response to check.
            OperationResponse response = Request(client, (byte)code, [], encrypt: Server.Lobby.Operations.MustArriveSealed((byte)code));
            Assert.Equal(((byte)code, DefaultNetworkCode.FailReason.NoHandlerForOperationCode), (response.OperationCode, FailReason(response)));
        }
    }
}
