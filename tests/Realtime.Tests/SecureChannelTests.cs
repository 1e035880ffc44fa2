using System;
using System.Linq;
using Realtime.Security;
using Realtime.Wire;
using Xunit;

namespace Realtime.Tests;

public sealed class SecureChannelTests : IDisposable
{
    private static readonly byte[] Header = [(byte)MessageKind.Event, 1];
    private readonly SecureChannel _client;
    private readonly SecureChannel _server;

    public SecureChannelTests()
    {
        using var clientKeys = new KeyAgreement();
        using var serverKeys = new KeyAgreement();
        _client = clientKeys.Complete(serverKeys.PublicKey, true);
        _server = serverKeys.Complete(clientKeys.PublicKey, false);
    }

    /// <summary>Order in which the server sends messages 1..n and the client opens them, and which it must accept.</summary>
    public static TheoryData<string, int, int[], bool[]> Orders() => new()
    {
        { "in order", 3, [1, 2, 3], [true, true, true] },
        { "reordered within the window", 3, [3, 1, 2], [true, true, true] },
        { "replayed", 2, [1, 2, 1, 2], [true, true, false, false] },
        { "past the window", 70, [70, 6, 7], [true, false, true] },
    };

    [Fact]
    public void BothSidesDeriveTheSameKeysForOppositeDirections()
    {
        byte[] toClient = Seal(_server, "to client");
        byte[] toServer = Seal(_client, "to server");

        Assert.Equal("to client", Open(_client, toClient));
        Assert.Equal("to server", Open(_server, toServer));
        Assert.Null(Open(_server, Seal(_server, "own direction")));
    }

    [Theory]
    [MemberData(nameof(Orders))]
    public void EachCounterIsAcceptedOnceWithinTheWindow(string name, int sent, int[] openOrder, bool[] accepted)
    {
        byte[][] messages = Enumerable.Range(1, sent).Select(i => Seal(_server, "message " + i)).ToArray();

        bool[] result = openOrder.Select(n => Open(_client, messages[n - 1]) == "message " + n).ToArray();

        Assert.True(accepted.SequenceEqual(result), name);
    }

    [Theory]
    [InlineData("counter", 0)]
    [InlineData("ciphertext", 9)]
    [InlineData("tag", -1)]
    public void AnyChangedByteFailsAuthentication(string part, int offset)
    {
        byte[] message = Seal(_server, "payload");
        message[offset < 0 ? message.Length + offset : offset] ^= 0x10;

        Assert.True(Open(_client, message) == null, part);
    }

    [Fact]
    public void AChangedHeaderFailsAuthentication()
    {
        byte[] message = Seal(_server, "payload");
        var plaintext = new byte[message.Length];

        Assert.NotNull(_client.Open([(byte)MessageKind.Response, 1], message, plaintext));
    }

    [Fact]
    public void AForgedMessageDoesNotMoveTheWindow()
    {
        byte[] first = Seal(_server, "first");
        byte[] forged = Seal(_server, "forged");
        forged[0] = 200;

        Assert.Null(Open(_client, forged));
        Assert.Equal("first", Open(_client, first));
    }

    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
    }

    private static byte[] Seal(SecureChannel channel, string text)
    {
        using var output = new WireWriter();
        channel.Seal(Header, System.Text.Encoding.UTF8.GetBytes(text), output);
        return output.WrittenSpan.ToArray();
    }

    private static string? Open(SecureChannel channel, byte[] sealedBody)
    {
        var plaintext = new byte[sealedBody.Length];
        return channel.Open(Header, sealedBody, plaintext) == null
            ? System.Text.Encoding.UTF8.GetString(plaintext, 0, sealedBody.Length - SecureChannel.Overhead)
            : null;
    }
}
