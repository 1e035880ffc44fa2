/*
 * Covers the server side's basic pieces: building responses, the update period, and typed reading
 * of request parameters. A small request class supplies the operation code, the identifier and a
 * data dictionary that tests fill under key 33. Log output goes through the static ServerLog.Sink,
 * which is set before each test and cleared in Dispose, so refusals can be counted separately from
 * the client's log.
 */
using System;
using System.Collections.Generic;
using Engine;
using Karnholt.Fixtures;
using Karnholt.Server;
using Xunit;

namespace Karnholt.Tests.Session;

public sealed class ServerDefinitionTests : KarnholtTest
{
    private readonly RecordingLog _serverLog = new();

    public ServerDefinitionTests()
    {
        ServerLog.Sink = _serverLog;
    }

    public override void Dispose()
    {
        // The sink is static, so leaving it set would let later tests write into this instance's
        // log.
        ServerLog.Sink = null;
        base.Dispose();
    }

    [Fact]
    public void A_response_carries_the_request_identifier_and_completes_until_failed()
    {
        // A fresh response already counts as successful: code 0, ready to send, and holding only
        // the request's identifier as a byte under key 0.
        var response = new ServerResponse(new Request(41, 7), unreliable: true, encrypted: true, channelId: 0);

        Assert.Equal((byte)7, Assert.IsType<byte>(response.Data[0]));
        Assert.Equal(7, response.TemporaryIdentifier);
        Assert.Equal(41, response.OperationCode);
        Assert.Equal(0, response.ResponseCode);
        Assert.True(response.IsReadyToSend);
        Assert.True(response.Unreliable && response.Encrypted);
        Assert.Single(response.Data);
    }

    [Theory]
    [InlineData(4, null)]
    [InlineData(4, "x")]
    public void FailBy_sets_the_failed_code_the_reason_and_the_message(byte reason, string? message)
    {
        var response = new ServerResponse(new Request(41, 7), false, false, 1);

        // Both overloads change the response in place and return the same instance. The reason
        // goes under key 1 and the message, if any, under key 2.
        IServerResponse failed = message == null ? response.FailBy(reason) : response.FailBy(reason, message);

        Assert.Same(response, failed);
        Assert.Equal(1, response.ResponseCode);
        Assert.Equal(reason, Assert.IsType<byte>(response.Data[1]));
        Assert.Equal(message, response.Data.TryGetValue(2, out object? text) ? text : null);
    }

    [Fact]
    public void A_missing_parameter_fails_with_its_code_in_the_message()
    {
        var response = new ServerResponse(new Request(41, 7), false, false, 1);

        response.FailByMissingParam(35);

        Assert.Equal(1, response.ResponseCode);
        // A missing parameter has its own reason, 5, and the message names the absent key.
        Assert.Equal((byte)5, response.Data[1]);
        Assert.Equal("Parameter with code 35 is missing", response.Data[2]);
    }

    [Fact]
    public void The_responses_period_in_seconds_follows_the_milliseconds()
    {
        var config = new ServerContextConfig();
        // The default of 1 second corresponds to 1000 milliseconds.
        Assert.Equal(1f, config.UpdateResponsesPeriodInS);

        config.UpdateResponsesPeriodInMs = 250;

        Assert.Equal(0.25f, config.UpdateResponsesPeriodInS);
    }

    /// <summary>
    /// The columns are the stored value, the requested type, the expected result and the expected
    /// output. The types decide, not the value: an int 12 would fit a short but is refused. Int to
    /// float is refused too, since a float cannot hold 16777217 exactly. Null is accepted for a
    /// string but not for an int.
    /// </summary>
    public static TheoryData<object?, Type, bool, object?> Params => new()
    {
        { (short)12, typeof(short), true, (short)12 },
        { (byte)12, typeof(int), true, 12 },
        { (short)-3, typeof(long), true, -3L },
        { 1.5f, typeof(double), true, 1.5d },
        { 12, typeof(short), false, (short)0 },
        { 16777217, typeof(float), false, 0f },
        { "12", typeof(int), false, 0 },
        { 12, typeof(string), false, null },
        { null, typeof(string), true, null },
        { null, typeof(int), false, 0 },
        { (short)4, typeof(int?), true, 4 },
    };

    [Theory]
    [MemberData(nameof(Params))]
    public void TryGetParam_takes_the_exact_type_or_a_lossless_widening(object? stored, Type target, bool expected, object? expectedValue)
    {
        var request = new Request(40, 1);
        request.Data[33] = stored;

        // Reflection is needed because the target type is known only at run time; Invoke writes
        // the out value back into the third slot of this array.
        object?[] args = [request, (byte)33, null];
        var result = (bool)typeof(ModuleTools).GetMethod(nameof(ModuleTools.TryGetParam))!.MakeGenericMethod(target).Invoke(null, args)!;

        Assert.Equal(expected, result);
        Assert.Equal(expectedValue, args[2]);
        // A refused conversion logs exactly one such line, while a successful one logs none.
        Assert.Equal(expected ? 0 : 1, _serverLog.Of("Error").FindAll(m => m.StartsWith("readBuffer= ", StringComparison.Ordinal)).Count);
    }

    [Fact]
    public void TryGetParam_of_an_absent_key_is_false_without_a_log()
    {
        Assert.False(ModuleTools.TryGetParam(new Request(40, 1), 33, out int value));
        Assert.Equal(0, value);
        // An absent key is treated as normal and stays silent, unlike a value of the wrong type.
        Assert.Empty(_serverLog.Lines);
    }

    [Fact]
    public void A_wrong_type_is_logged_with_its_value_and_type_name()
    {
        var request = new Request(40, 1);
        request.Data[33] = 2.5d;

        Assert.False(ModuleTools.TryGetParam(request, 33, out int _));

        Assert.Contains("readBuffer= 2.5; type =Double", _serverLog.Of("Error"));
        Assert.Single(_serverLog.Of("Exception"));
        // A request the server refuses is the server's finding, never an error of a client in the same process.
        Assert.Equal(0, EngineLog.ProblemCount);
    }

    private sealed class Request(byte operationCode, byte temporaryIdentifier) : IServerRequest
    {
        public byte OperationCode { get; } = operationCode;

        public byte TemporaryIdentifier { get; } = temporaryIdentifier;

        /// <summary>
        /// Key 0 is filled from the start, as the identifier travels inside the data as well as in
        /// its own property.
        /// </summary>
        public Dictionary<byte, object?> Data { get; } = new() { [0] = temporaryIdentifier };
    }
}
