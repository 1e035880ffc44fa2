/*
 * Follows requests from the task that sends them to the answer that completes them, and events
 * from the server to their subscribers. A test sets Answer to decide what the server replies,
 * launches a task through Send, steps frames and then reads the task's state and fail reason. An
 * answer finds its task by operation code and by the one-byte identifier under key 0 of the
 * parameters. The later tests cover the choice between local and remote server, the refresh that
 * keeps an idle connection in use, and the memory cost of idle frames.
 */
using System;
using System.Collections.Generic;
using Core;
using Engine;
using Karnholt.Fixtures;
using Realtime;
using Xunit;

namespace Karnholt.Tests.Session;

public sealed class RequestTests : SessionTest
{
    /// <summary>
    /// Filled by the default handler in Send. Handlers passed explicitly do not add to it.
    /// </summary>
    private readonly List<IServerResponse> _handled = new();

    /// <summary>
    /// The counter is shared by all requests, so the exact numbers hold only if nothing has built a
    /// request before this test begins.
    /// </summary>
    [Fact]
    public void Identifiers_start_at_1_wrap_after_255_and_overwrite_key_0()
    {
        var first = new RequestData(40, new Dictionary<byte, object?>(), false, true, 0);
        Assert.Equal(1, first.TemporaryIdentifier);
        Assert.Equal((byte)1, first.Data[0]);

        // The first request took 1 and this loop takes 2 to 255, so the next one has to wrap to 0.
        for (int i = 2; i < 256; i++)
        {
            _ = new RequestData(40, new Dictionary<byte, object?>(), false, true, 0);
        }
        var map = new Dictionary<byte, object?> { [0] = 77, [33] = "kept" };
        // Both requests are given the same map and write their identifier into it: key 0 goes from
        // the int 77 to the byte 0 and then to the byte 1, while key 33 is left alone.
        var wrapped = new RequestData(40, map, false, true, 0);
        var next = new RequestData(40, map, false, true, 0);

        Assert.Equal(0, wrapped.TemporaryIdentifier);
        Assert.Equal(1, next.TemporaryIdentifier);
        Assert.Equal((byte)1, Assert.IsType<byte>(map[0]));
        Assert.Equal("kept", map[33]);
        Assert.Throws<ArgumentNullException>(() => new RequestData(40, null!, false, true, 0));
    }

    [Fact]
    public void A_task_sends_with_a_second_identifier_and_its_flags()
    {
        ConnectEncrypted();
        var data = new RequestData(41, new Dictionary<byte, object?> { [33] = (short)5 }, true, true, 0);

        SendRequestTask task = Send(data);
        Assert.True(FramesUntil(() => task.CurrentState != Task.State.Active));

        (OperationRequest request, DeliveryOptions delivery) = Assert.Single(Requests);
        // Building the data took one identifier and sending takes the next, so data numbered 1
        // goes out as 2. The cast keeps the sum right when 255 wraps to 0.
        Assert.Equal((byte)(data.TemporaryIdentifier + 1), request.Parameters[0]);
        Assert.Equal((short)5, request.Parameters[33]);
        Assert.Equal(new DeliveryOptions(true, 0, true), delivery);
        Assert.Equal(Task.State.Completed, task.CurrentState);
        Assert.Single(_handled);
    }

    [Fact]
    public void Two_requests_with_one_code_each_complete_on_their_own_answer()
    {
        ConnectEncrypted();
        var held = new List<OperationRequest>();
        // Returning null makes the server stay silent, so the test can answer by hand in the order
        // it wants.
        Answer = request =>
        {
            held.Add(request);
            return null;
        };
        // An answer is lent to its handler: what the test checks later is read while it is handled.
        var handledBy = new List<(string Task, byte TemporaryIdentifier)>();
        SendRequestTask first = Send(NewRequest(41), r => handledBy.Add(("first", r.TemporaryIdentifier)));
        SendRequestTask second = Send(NewRequest(41), r => handledBy.Add(("second", r.TemporaryIdentifier)));
        Assert.True(FramesUntil(() => held.Count == 2));
        ServerPeer client = ServerSide();

        // Answered in reverse order, after an answer of another operation that carries the first one's identifier.
        OperationResponse otherOperation = Reply(held[0], 0);
        // Key 0 still holds the first request's identifier, and only the operation code differs.
        // The first task staying active shows that the identifier alone is not enough for a match.
        otherOperation.OperationCode = 40;
        client.SendResponse(otherOperation, new DeliveryOptions(true, 0, false));
        client.SendResponse(Reply(held[1], 0), new DeliveryOptions(true, 0, false));
        Assert.True(FramesUntil(() => second.CurrentState == Task.State.Completed));
        Assert.Equal(Task.State.Active, first.CurrentState);

        client.SendResponse(Reply(held[0], 0), new DeliveryOptions(true, 0, false));
        Assert.True(FramesUntil(() => first.CurrentState == Task.State.Completed));

        Assert.Equal(["second", "first"], handledBy.ConvertAll(h => h.Task));
        Assert.Equal((byte)held[1].Parameters[0]!, handledBy[0].TemporaryIdentifier);
        Assert.Equal((byte)held[0].Parameters[0]!, handledBy[1].TemporaryIdentifier);
    }

    [Fact]
    public void Without_an_answer_the_task_fails_after_8_seconds_of_game_time_and_ignores_a_late_answer()
    {
        ExpectLoggedError("BaseSendRequest:FailAfterTimeout");
        ConnectEncrypted();
        OperationRequest? held = null;
        Answer = request =>
        {
            held = request;
            return null;
        };
        SendRequestTask task = Send(NewRequest(41));
        var failures = new List<SendRequestTask>();
        task.AddOnFail(failures.Add);

        // The two runs put the limit between them: still active after about 7.9 seconds, failed
        // after about 8.1.
        RunSeconds(7.9f);
        Assert.Equal(Task.State.Active, task.CurrentState);
        RunSeconds(0.2f);

        Assert.Equal(Task.State.Failed, task.CurrentState);
        Assert.Same(RequestTask.FailReasonType.InternetConnectionError, task.FailReason);
        Assert.Single(failures);
        Assert.Contains("### BaseSendRequest:FailAfterTimeout", Logged(LogType.Error));

        // The answer is a correct one for the held request and differs only in being late. It must
        // neither reach the handler, nor change the failed state, nor log an invalid state change.
        ServerSide().SendResponse(Reply(held!, 0), new DeliveryOptions(true, 0, false));
        Frames(10);
        Assert.Empty(_handled);
        Assert.Equal(Task.State.Failed, task.CurrentState);
        Assert.DoesNotContain(Logged(LogType.Error), m => m.StartsWith("State of task is not valid", StringComparison.Ordinal));
        GC.KeepAlive(failures);
    }

    [Fact]
    public void A_request_the_engine_cannot_send_fails_at_once()
    {
        ExpectLoggedError("BaseSendRequest: Activate wasSendingSuccesseded: false");
        // No connect was made, so the engine refuses the request, and the task has already failed
        // when Launch returns, without a frame or the 8-second wait.
        SendRequestTask task = Send(NewRequest(41));

        Assert.Equal(Task.State.Failed, task.CurrentState);
        Assert.Same(RequestTask.FailReasonType.InternetConnectionError, task.FailReason);
        Assert.Contains("### BaseSendRequest: Activate wasSendingSuccesseded: false", Logged(LogType.Error));
    }

    [Fact]
    public void Without_a_handler_the_task_completes_once_sent()
    {
        ConnectEncrypted();

        SendRequestTask task = Send(NewRequest(7), handler: null);

        // Checked before any frame has run: with nobody waiting for an answer, handing the request
        // to the engine is enough. The server receives it only in the frames that follow.
        Assert.Equal(Task.State.Completed, task.CurrentState);
        Assert.True(FramesUntil(() => Requests.Count == 1));
    }

    [Fact]
    public void A_handler_that_throws_fails_its_task_with_a_parse_error_and_hears_no_more()
    {
        ExpectLoggedError("InvalidCastException: wrong type");
        ConnectEncrypted();
        Answer = request =>
        {
            // Two answers to one request: the second must find nobody listening.
            ServerSide().SendResponse(Echo(request), new DeliveryOptions(true, 0, false));
            return Echo(request);
        };
        int calls = 0;
        SendRequestTask task = Send(NewRequest(41), _ =>
        {
            calls++;
            throw new InvalidCastException("wrong type");
        });

        Assert.True(FramesUntil(() => task.CurrentState != Task.State.Active));
        Frames(10);

        Assert.Equal(Task.State.Failed, task.CurrentState);
        Assert.Same(RequestTask.FailReasonType.ParseError, task.FailReason);
        Assert.Equal(1, calls);
        // Runs past the 8-second limit, where a timeout still armed for the failed task would log
        // its error.
        RunSeconds(9f);
        Assert.DoesNotContain("### BaseSendRequest:FailAfterTimeout", Logged(LogType.Error));
    }

    [Fact]
    public void A_response_without_a_byte_identifier_is_dropped_with_its_log_line_and_the_next_one_is_read()
    {
        ExpectLoggedError("carries no byte temporary identifier");
        ConnectEncrypted();
        Answer = request =>
        {
            var broken = Echo(request);
            // The number stays the same and only its boxed type changes from byte to int, so the
            // answer is rejected for its type. It is sent before the good one, so the task can
            // complete only if reading goes on after the bad one.
            broken.Parameters[0] = (int)(byte)request.Parameters[0]!;
            ServerSide().SendResponse(broken, new DeliveryOptions(true, 0, false));
            return Echo(request);
        };

        SendRequestTask task = Send(NewRequest(41));
        Assert.True(FramesUntil(() => task.CurrentState != Task.State.Active));

        Assert.Equal(Task.State.Completed, task.CurrentState);
        Assert.Contains(Logged(LogType.Error), m => m.Contains("no byte temporary identifier under key 0", StringComparison.Ordinal));
        Assert.Single(_handled);
    }

    [Fact]
    public void Events_of_any_code_reach_every_subscriber_and_a_throwing_one_stops_nobody()
    {
        ExpectLoggedError("subscriber fault");
        // Subscribed before the second observer and after the one in the base, so the fault falls
        // between two subscribers that must both receive the two events.
        var thrower = new EventObserver<ServerEventWrapper>();
        thrower.Subscribe(ThrowOnEvent);
        var late = new List<byte>();
        var lateObserver = new EventObserver<ServerEventWrapper>();
        lateObserver.Subscribe(e => late.Add(e.ServerEvent!.OperationCode));
        ConnectEncrypted();
        ServerPeer client = ServerSide();

        client.SendEvent(new EventData(4, new Dictionary<byte, object?>()), new DeliveryOptions(true, 1, false));
        client.SendEvent(new EventData(EventOperationCode.LobbyUpdate, new Dictionary<byte, object?> { [33] = 5L }), new DeliveryOptions(true, 1, false));
        Assert.True(FramesUntil(() => late.Count == 2));

        Assert.Equal([(byte)4, EventOperationCode.LobbyUpdate], late);
        Assert.Equal(2, Events.Count);
        Assert.Equal(5L, Events[1].Data[33]);
        // Keeps both observers reachable up to here, so a garbage collection during the test
        // cannot take them away early.
        GC.KeepAlive(thrower);
        GC.KeepAlive(lateObserver);
    }

    [Theory]
    [InlineData(RequestOperationCode.FightInput, false)]
    [InlineData(RequestOperationCode.JoinFight, false)]
    [InlineData(RequestOperationCode.TakeWeapon, true)]
    [InlineData(RequestOperationCode.Refresh, true)]
    public void The_local_fight_mode_keeps_only_fight_operations_from_the_server(byte code, bool remote)
    {
        NetworkSettings.LocalFightMode = true;
        ConnectEncrypted();
        // Five seconds is far enough from both limits: it stays under the 12 that would trigger a
        // refresh and add a request, and it drops below 1 only if sending to the remote server
        // resets it.
        Factory.IdleTimer = 5f;

        bool accepted = Factory.SendRequest(NewRequest(code));
        Frames(10);

        Assert.True(accepted);
        Assert.Equal(remote ? Factory.RemoteServerBridge : Factory.LocalServerBridge, Factory.GetServerBridge(code));
        Assert.Equal(remote ? 1 : 0, Requests.Count);
        Assert.Equal(remote, Factory.IdleTimer < 1f);
    }

    [Fact]
    public void A_connection_idle_for_more_than_12_seconds_gets_one_unreliable_refresh_on_channel_1()
    {
        ConnectEncrypted();
        Factory.IdleTimer = 0f;

        float idleFor = 0f;
        while (Requests.Count == 0 && idleFor < 20f)
        {
            Step(0.25f);
            idleFor += 0.25f;
        }

        (OperationRequest refresh, DeliveryOptions delivery) = Assert.Single(Requests);
        Assert.Equal(RequestOperationCode.Refresh, refresh.OperationCode);
        Assert.Equal([(byte)0], refresh.Parameters.Keys);
        Assert.Equal(new DeliveryOptions(false, 1, false), delivery);
        // In steps of 0.25 the idle time first exceeds 12 at 12.25. The check comes every 3
        // seconds, so it may fall just short and send only on its next turn, and the server may
        // see the request one step after it was sent.
        Assert.InRange(idleFor, 12.25f, 15.5f);
        Assert.True(Factory.IdleTimer < 1f);
    }

    [Theory]
    [InlineData(12.0f, true, 0)]
    [InlineData(12.1f, true, 1)]
    [InlineData(12.1f, false, 0)]
    public void The_refresh_needs_strictly_more_than_12_idle_seconds_and_a_connection(float idle, bool connected, int expected)
    {
        if (connected)
        {
            ConnectEncrypted();
        }
        // Held at the chosen idle time for one check (every 3 s).
        for (int i = 0; i < 14; i++)
        {
            // Written again before each step, since the timer would otherwise move on. Fourteen
            // steps of 0.25 make 3.5 seconds, longer than the 3 between checks, so at least one
            // check falls inside.
            Factory.IdleTimer = idle;
            Step(0.25f);
        }

        Assert.Equal(expected, Requests.Count);
    }

    [Fact]
    public void Six_hundred_frames_of_a_connected_idle_engine_allocate_nothing()
    {
        ConnectEncrypted();
        // Lets work that happens only in the first frames after a connect finish before counting
        // begins.
        Frames(60);
        // Starts the idle time at zero, because a refresh during the measured frames would no
        // longer be idle work.
        Factory.IdleTimer = 0f;

        long before = ThreadAllocations.Start();
        for (int i = 0; i < 600; i++)
        {
            Server.Service();
            EngineLoop.RunFrame(Frame);
        }
        // Read before the asserts, so that their own allocations are not counted.
        long allocated = ThreadAllocations.Since(before);

        Assert.Equal(0, allocated);
        // Rules out a zero that came from a connection lost along the way.
        Assert.True(Engine.IsValid());
    }

    /// <summary>
    /// Each request gets a map of its own, because building it writes the identifier into the map.
    /// </summary>
    private static RequestData NewRequest(byte code) => new(code, new Dictionary<byte, object?>(), false, true, 0);

    private static void ThrowOnEvent(ServerEventWrapper wrapper) => throw new InvalidOperationException("subscriber fault");

    private void RunSeconds(float seconds)
    {
        // Whole frames only, so the time run can exceed the request by less than one frame.
        for (float t = 0f; t < seconds; t += StepFrame)
        {
            Step();
        }
    }

    private SendRequestTask Send(RequestData data) => Send(data, _handled.Add);

    private SendRequestTask Send(RequestData data, SendRequestTask.ResponseHandler? handler)
    {
        var task = new SendRequestTask(data, handler);
        task.Launch();
        return task;
    }
}
