/*
 * Checks how the client reads answers and events through their wrappers: which part of the return
 * code counts, what the identifier under key 0 must be, and which members refuse to work on this
 * side. The wrappers are built directly from message objects, so no server or frame is involved.
 */
using System;
using System.Collections.Generic;
using Realtime;
using Xunit;

namespace Karnholt.Tests.Session;

public sealed class NetworkMessageTests
{
    /// <summary>
    /// Only the lowest eight bits survive: 256 is 0x0100 and gives 0, 257 is 0x0101 and gives 1,
    /// and -1 is 0xFFFF and gives 255.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(256, 0)]
    [InlineData(257, 1)]
    [InlineData(-1, 255)]
    public void The_response_code_is_the_low_byte_of_the_return_code(short returnCode, byte expected)
    {
        var response = new NetworkResponse(new OperationResponse(41, returnCode, null, new Dictionary<byte, object?> { [0] = (byte)9 }));

        Assert.Equal(expected, response.ResponseCode);
        Assert.Equal(9, response.TemporaryIdentifier);
        Assert.Equal(41, response.OperationCode);
    }

    /// <summary>
    /// The number 9 is boxed as an int here, and a boxed int cannot be unboxed as a byte although
    /// the value would fit. The null case leaves key 0 out altogether.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(9)]
    [InlineData("9")]
    public void A_temporary_identifier_that_is_not_a_byte_under_key_0_is_an_error(object? value)
    {
        var parameters = new Dictionary<byte, object?>();
        if (value != null)
        {
            parameters[0] = value;
        }
        var response = new NetworkResponse(new OperationResponse(41, 0, null, parameters));

        Assert.Throws<InvalidCastException>(() => response.TemporaryIdentifier);
    }

    [Fact]
    public void The_server_side_members_are_not_for_the_client()
    {
        var response = new NetworkResponse(new OperationResponse());
        var serverEvent = new NetworkEvent(new EventData(4, new Dictionary<byte, object?>()));

        // Each use is wrapped in its own delegate, so one that throws does not hide the next.
        foreach (Action use in new Action[]
        {
            () => _ = response.Unreliable, () => _ = response.Encrypted, () => _ = response.ChannelId,
            () => _ = response.IsReadyToSend, () => response.ResponseCode = 1, () => response.FailBy(1),
            () => response.FailBy(1, "x"), () => response.FailByMissingParam(33), () => _ = serverEvent.ChannelId,
        })
        {
            Assert.Equal("Need on serverside only", Assert.Throws<NotSupportedException>(use).Message);
        }
        Assert.Equal(4, serverEvent.OperationCode);
        Assert.False(serverEvent.Unreliable || serverEvent.Encrypted);
    }
}
