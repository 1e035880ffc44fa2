using System.Collections.Generic;
using System.Reflection;
using Karnholt.LocalServer.Tests.Support;
using Xunit;

namespace Karnholt.LocalServer.Tests;

/// <summary>The lobby's table of operations against the codes the client sends.</summary>
public sealed class OperationTableTests : ServerTest
{
    /// <summary>Every request code of the shared table but the administration ones, which the client never sends.</summary>
    public static TheoryData<byte> ClientCodes()
    {
        var codes = new TheoryData<byte>();
        foreach (FieldInfo field in typeof(RequestOperationCode).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (field.IsLiteral && !field.Name.StartsWith("Admin_", System.StringComparison.Ordinal))
            {
                codes.Add((byte)field.GetValue(null)!);
            }
        }
        return codes;
    }

    [Theory]
    [MemberData(nameof(ClientCodes))]
    public void EveryOperationTheClientSendsHasOneRowWithAHandler(byte code)
    {
        LobbyOperation? row = Server.Lobby.Operations.Find(code);
        Assert.NotNull(row);
        Assert.Equal(code, row.Code);
        // Exactly one way to take it: the keep-alive and the character input expect no answer, everything else one.
        Assert.True((row.Answer == null) != (row.Take == null));
        Assert.Equal(code is RequestOperationCode.Refresh or RequestOperationCode.FightInput, row.Answer == null);
    }

    /// <summary>
    /// The login, the gold exchange and purchase, joining and leaving a fight, the social accounts, the app's rating
    /// and the save always travel sealed: one of them in clear did not come from the client and gets no answer.
    /// </summary>
    [Theory]
    [MemberData(nameof(ClientCodes))]
    public void AnOperationTheClientSealsIsDroppedUnansweredWhenItComesInClear(byte code)
    {
        bool sealedOnly = code is RequestOperationCode.Authenticate or RequestOperationCode.ExchangeGoldForResources or RequestOperationCode.MakePurchase
            or RequestOperationCode.JoinFight or RequestOperationCode.LeaveFight or RequestOperationCode.AttachSocialAccount
            or RequestOperationCode.ChooseSocialAccount or RequestOperationCode.CompleteSocialChallenge or RequestOperationCode.UserRatedApp
            or RequestOperationCode.SaveUserData;
        bool answered = code is not (RequestOperationCode.Refresh or RequestOperationCode.FightInput);
        GameClient client = Connect();

        byte inClear = client.Send(code, []);
        // Answered in order on the channel: once this one is, the one before would have been.
        Assert.Equal(DefaultNetworkCode.FailReason.NoHandlerForOperationCode, FailReason(Request(client, 250, [])));

        Assert.Equal(sealedOnly, Server.Lobby.Operations.MustArriveSealed(code));
        Assert.Equal(answered && !sealedOnly, client.Responses.ContainsKey(inClear));
    }

    [Fact]
    public void TheTableHoldsNoRowTheClientNeverSends()
    {
        var client = new HashSet<byte>();
        foreach (byte code in ClientCodes())
        {
            client.Add(code);
        }
        Assert.All(Server.Lobby.Operations.Rows, row => Assert.Contains(row.Code, client));
        Assert.Equal(client.Count, Server.Lobby.Operations.Rows.Count);
    }

    /// <summary>A second row for a code would silently take the first one's place.</summary>
    [Fact]
    public void ATableWithTwoRowsForOneCodeIsRefused() =>
        Assert.Throws<System.ArgumentException>(static () => new LobbyOperations(
        [
            LobbyOperation.Unanswered(RequestOperationCode.Refresh, false, static (_, _) => { }),
            LobbyOperation.Unanswered(RequestOperationCode.Refresh, true, static (_, _) => { }),
        ]));
}
