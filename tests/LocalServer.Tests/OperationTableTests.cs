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
}
