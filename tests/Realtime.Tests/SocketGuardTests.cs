using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO.Pipelines;
using System.Net;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Http;
using Realtime.Kestrel;
using Realtime.Tests.Support;
using Xunit;

namespace Realtime.Tests;

/// <summary>A listener whose sockets are all held closes the oldest that holds its place for nothing, to take a new one.</summary>
public sealed class SocketGuardTests
{
    private static readonly IPAddress Address = IPAddress.Parse("127.0.0.2");
    private static readonly IPAddress Newcomer = IPAddress.Parse("127.0.0.9");

    /// <summary>
    /// Where each held socket is, oldest first, at a cap of as many, each past its grace; the socket closed for a new one
    /// (its index: one that has sent nothing before one that has sent no whole request yet, before one idle between
    /// requests), or -1 when the new one is refused, -2 when it is taken with none closed (a cap one over them, or an
    /// upgraded socket, which counts among the upgraded ones only).
    /// </summary>
    [Theory]
    [InlineData("opening opening", 2, 0)]
    [InlineData("busy opening", 2, 1)]
    [InlineData("busy idle opening", 3, 2)]
    [InlineData("idle opening", 2, 1)]
    [InlineData("spoken opening", 2, 1)]
    [InlineData("idle spoken", 2, 1)]
    [InlineData("busy idle", 2, 1)]
    [InlineData("held busy busy", 2, -1)]
    [InlineData("opened busy", 1, -1)]
    [InlineData("upgraded busy", 1, -1)]
    [InlineData("held busy", 2, -2)]
    [InlineData("busy busy", 2, -1)]
    [InlineData("opening", 2, -2)]
    [InlineData("busy busy", 3, -2)]
    public void AFullListenerClosesTheOldestSocketThatMayGoOrRefusesTheNewOne(string stages, int cap, int closed)
    {
        var time = new SteppedTime();
        var guard = new SocketGuard(cap, 1, new AddressCounter(8), null, time);
        var aborted = new List<int>();
        string[] held = stages.Split(' ');
        for (int i = 0; i < held.Length; i++)
        {
            int index = i;
            GuardedSocket socket = guard.TryAdmit(Address, () => aborted.Add(index))!;
            Assert.NotNull(socket);
            Move(socket, held[i]);
        }

        time.Advance(SocketGuard.Grace);
        GuardedSocket? newcomer = guard.TryAdmit(Newcomer, () => aborted.Add(-1));

        Assert.Equal(closed != -1, newcomer != null);
        Assert.Equal(closed >= 0 ? [closed] : [], aborted);
    }

    /// <summary>
    /// Held sockets oldest first, each "where it is:how many ms ago it came", at a cap of as many; the socket closed for a
    /// new one. One that came within its grace has had no time for its request, said or not: it goes after any past
    /// theirs without a whole request, the oldest of them first, and before one idle between requests.
    /// </summary>
    [Theory]
    [InlineData("spoken:2000 opening:999", 0)]
    [InlineData("spoken:2000 opening:1000", 1)]
    [InlineData("opening:999 opening:0", 0)]
    [InlineData("opening:1500 opening:1000", 0)]
    [InlineData("idle:2000 opening:0", 1)]
    [InlineData("opening:500 spoken:0", 0)]
    [InlineData("spoken:500 opening:0", 0)]
    public void ASocketWithinItsGraceGoesAfterThoseWithoutAWholeRequestInTheirs(string sockets, int closed)
    {
        var time = new SteppedTime();
        string[] held = sockets.Split(' ');
        var guard = new SocketGuard(held.Length, 1, null, null, time);
        var aborted = new List<int>();
        long newcomerAt = 10_000;
        for (int i = 0; i < held.Length; i++)
        {
            string[] parts = held[i].Split(':');
            time.Milliseconds = newcomerAt - long.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            int index = i;
            Move(guard.TryAdmit(Address, () => aborted.Add(index))!, parts[0]);
        }

        time.Milliseconds = newcomerAt;
        Assert.NotNull(guard.TryAdmit(Newcomer, () => aborted.Add(-1)));

        Assert.Equal([closed], aborted);
    }

    /// <summary>
    /// How the older of two sockets still opening had its input read before a newcomer at a full cap: one whose first
    /// bytes were read (at once, after a wait, by a try) is kept over the silent newer one; one that had nothing to
    /// read, or whose input ended empty, has not spoken and goes first as the older.
    /// </summary>
    [Theory]
    [InlineData("read", 1)]
    [InlineData("awaited", 1)]
    [InlineData("tried", 1)]
    [InlineData("tried nothing", 0)]
    [InlineData("ended empty", 0)]
    public async Task ASocketWhoseFirstBytesWereReadIsKeptOverASilentOne(string reading, int closed)
    {
        var time = new SteppedTime();
        var guard = new SocketGuard(2, 1, null, null, time);
        var aborted = new List<int>();
        GuardedSocket older = guard.TryAdmit(Address, () => aborted.Add(0))!;
        Assert.NotNull(guard.TryAdmit(Address, () => aborted.Add(1)));
        var pipe = new Pipe();
        PipeReader input = new WatchedInput(new DuplexPipe(pipe.Reader, pipe.Writer), older).Input;
        switch (reading)
        {
            case "read":
                await pipe.Writer.WriteAsync(Request);
                Assert.Equal(Request.Length, (await input.ReadAsync()).Buffer.Length);
                break;
            case "awaited":
                ValueTask<ReadResult> pending = input.ReadAsync();
                Assert.False(pending.IsCompleted);
                await pipe.Writer.WriteAsync(Request);
                Assert.Equal(Request.Length, (await pending.AsTask().WaitAsync(TimeSpan.FromSeconds(5))).Buffer.Length);
                break;
            case "tried":
                await pipe.Writer.WriteAsync(Request);
                Assert.True(input.TryRead(out _));
                break;
            case "tried nothing":
                Assert.False(input.TryRead(out _));
                break;
            default:
                await pipe.Writer.CompleteAsync();
                Assert.True((await input.ReadAsync()).IsCompleted);
                break;
        }

        time.Advance(SocketGuard.Grace);
        Assert.NotNull(guard.TryAdmit(Newcomer, () => aborted.Add(-1)));

        Assert.Equal([closed], aborted);
    }

    [Fact]
    public void OfSocketsIdleBetweenRequestsTheOneIdleLongestGoes()
    {
        var guard = new SocketGuard(2, 1, null, null);
        var aborted = new List<string>();
        GuardedSocket older = guard.TryAdmit(Address, () => aborted.Add("older"))!;
        GuardedSocket newer = guard.TryAdmit(Address, () => aborted.Add("newer"))!;
        Move(newer, "idle");
        // The older one fetched a moment ago: it is the newer one that has idled longest.
        Assert.True(Pump.Until(() => System.Diagnostics.Stopwatch.GetTimestamp() > newer.IdleSince));
        Move(older, "idle");

        Assert.NotNull(guard.TryAdmit(Newcomer, () => aborted.Add("newcomer")));

        Assert.Equal(["newer"], aborted);
    }

    /// <summary>
    /// Two sockets' requests, each "began-ended" in ms, the older first, at a cap of two: the one closed for a new one is
    /// the one whose last request ended first, however long ago it began; where both ended at once, the older.
    /// </summary>
    [Theory]
    [InlineData("0-10 5-6", 1)]
    [InlineData("5-6 0-10", 0)]
    [InlineData("0-10 5-10", 0)]
    public void OfSocketsIdleBetweenRequestsTheOneWhoseRequestEndedFirstGoes(string requests, int closed)
    {
        var time = new SteppedTime();
        var guard = new SocketGuard(2, 1, null, null, time);
        var aborted = new List<int>();
        var sockets = new List<(GuardedSocket Socket, int Began, int Ended)>();
        foreach (string request in requests.Split(' '))
        {
            int index = sockets.Count;
            string[] times = request.Split('-');
            sockets.Add((guard.TryAdmit(Address, () => aborted.Add(index))!, int.Parse(times[0], CultureInfo.InvariantCulture), int.Parse(times[1], CultureInfo.InvariantCulture)));
        }

        for (time.Milliseconds = 0; time.Milliseconds <= 10; time.Milliseconds++)
        {
            foreach ((GuardedSocket socket, int began, int ended) in sockets)
            {
                if (time.Milliseconds == began)
                {
                    socket.BeginRequest();
                }
                if (time.Milliseconds == ended)
                {
                    socket.EndRequest();
                }
            }
        }

        Assert.NotNull(guard.TryAdmit(Newcomer, () => aborted.Add(-1)));
        Assert.Equal([closed], aborted);
    }

    /// <summary>A request marks its socket busy while it runs, so that it is not closed for a newer one meanwhile; idle after.</summary>
    [Fact]
    public async Task ASocketIsNotClosedForANewerOneWhileItsRequestRuns()
    {
        var guard = new SocketGuard(1, 1, null, null);
        var aborted = new List<string>();
        GuardedSocket socket = guard.TryAdmit(Address, () => aborted.Add("socket"))!;
        var context = new DefaultHttpContext();
        context.Features.Set(socket);
        GuardedSocket? during = null;

        await ListenerLimits.TrackRequest(context, _ =>
        {
            during = guard.TryAdmit(Newcomer, () => aborted.Add("during"));
            return Task.CompletedTask;
        });

        Assert.Null(during);
        Assert.Empty(aborted);
        Assert.NotNull(guard.TryAdmit(Newcomer, () => aborted.Add("after")));
        Assert.Equal(["socket"], aborted);

        // A request on a socket the guard never saw runs as any other.
        bool ran = false;
        await ListenerLimits.TrackRequest(new DefaultHttpContext(), _ =>
        {
            ran = true;
            return Task.CompletedTask;
        });
        Assert.True(ran);
    }

    [Fact]
    public void AFullListenerTakesAnUpgradeByClosingTheOldestThatNeverOpenedAndNeverAnOpenedOne()
    {
        var guard = new SocketGuard(8, 2, null, null);
        var aborted = new List<string>();
        GuardedSocket Upgraded(string name)
        {
            GuardedSocket socket = guard.TryAdmit(Address, () => aborted.Add(name))!;
            socket.BeginRequest();
            Assert.True(socket.TryUpgrade());
            return socket;
        }

        Upgraded("opened").Opened();
        Upgraded("unopened");
        GuardedSocket third = Upgraded("third");
        Assert.Equal(["unopened"], aborted);

        // Once the last one opens too, nothing may go for a fourth.
        third.Opened();
        GuardedSocket fourth = guard.TryAdmit(Address, () => aborted.Add("fourth"))!;
        fourth.BeginRequest();
        Assert.False(fourth.TryUpgrade());
        Assert.Equal(["unopened"], aborted);
    }

    /// <summary>
    /// Two sockets from one address at its cap of two, at a listener cap of two or three: one more from that address
    /// is refused and closes nothing, full or not; one from another address is let in, closing the oldest at a full cap.
    /// </summary>
    [Theory]
    [InlineData(2, "127.0.0.2", false, -1)]
    [InlineData(3, "127.0.0.2", false, -1)]
    [InlineData(2, "127.0.0.9", true, 0)]
    [InlineData(3, "127.0.0.9", true, -1)]
    public void ASocketOverItsAddressesCapIsRefusedAndClosesNothing(int cap, string from, bool letIn, int closed)
    {
        var time = new SteppedTime();
        var byAddress = new AddressCounter(2);
        var guard = new SocketGuard(cap, 1, byAddress, null, time);
        var aborted = new List<int>();
        for (int i = 0; i < 2; i++)
        {
            int index = i;
            Assert.NotNull(guard.TryAdmit(Address, () => aborted.Add(index)));
        }

        time.Advance(SocketGuard.Grace);
        IPAddress address = IPAddress.Parse(from);
        Assert.Equal(letIn, guard.TryAdmit(address, () => aborted.Add(-1)) != null);

        Assert.Equal(closed >= 0 ? [closed] : [], aborted);
        Assert.Equal(2, byAddress.HeldBy(Address));
        Assert.Equal(letIn ? 1 : 0, byAddress.HeldBy(Newcomer));
    }

    /// <summary>
    /// Where each held socket is, below the cap, when one more would leave fewer descriptors than the reserve: one that
    /// may go is closed for it as at a full cap (its index), or the new one is refused (-1).
    /// </summary>
    [Theory]
    [InlineData("opening opening", 0)]
    [InlineData("busy opening", 1)]
    [InlineData("busy idle", 1)]
    [InlineData("busy busy", -1)]
    public void ShortOfDescriptorsASocketThatMayGoIsClosedForTheNewOne(string stages, int closed)
    {
        var time = new SteppedTime();
        string[] held = stages.Split(' ');
        int open = 0;
        // Each socket holds a descriptor, as the process's count shows; the last one above the reserve is the held ones' own.
        var guard = new SocketGuard(8, 8, null, new DescriptorReserve(10 + held.Length, 10, () => open), time);
        var aborted = new List<int>();
        for (int i = 0; i < held.Length; i++)
        {
            int index = i;
            Move(guard.TryAdmit(Address, () => aborted.Add(index))!, held[i]);
            open++;
        }

        time.Advance(SocketGuard.Grace);

        Assert.Equal(closed >= 0, guard.TryAdmit(Newcomer, () => aborted.Add(-1)) != null);
        Assert.Equal(closed >= 0 ? [closed] : [], aborted);
    }

    /// <summary>A socket's close frees its place, a plain or an upgraded one, once: one closed for a newer one had given its place already.</summary>
    [Theory]
    [InlineData("busy", false, -1)]
    [InlineData("held", false, -1)]
    [InlineData("opening", true, 1)]
    public void AClosedSocketsPlaceIsFreeOnce(string stage, bool givenUp, int closed)
    {
        var time = new SteppedTime();
        var byAddress = new AddressCounter(8);
        var guard = new SocketGuard(1, 1, byAddress, null, time);
        var aborted = new List<int>();
        GuardedSocket first = guard.TryAdmit(Address, () => aborted.Add(0))!;
        Move(first, stage);
        time.Advance(SocketGuard.Grace);
        if (givenUp)
        {
            // A newer one takes its place; its close comes afterwards, as Kestrel reports it.
            Assert.NotNull(guard.TryAdmit(Newcomer, () => aborted.Add(1)));
            Assert.Equal([0], aborted);
            aborted.Clear();
        }

        guard.Release(first);
        Assert.Equal(0, byAddress.HeldBy(Address));
        time.Advance(SocketGuard.Grace);
        GuardedSocket? next = guard.TryAdmit(Newcomer, () => aborted.Add(2));

        Assert.NotNull(next);
        Move(next, stage == "held" ? "held" : "busy");
        Assert.Equal(closed >= 0 ? [closed] : [], aborted);
    }

    /// <summary>A listener that took and closed many sockets keeps only those still open.</summary>
    [Fact]
    public void ClosedSocketsAreNotKept()
    {
        var guard = new SocketGuard(2, 1, null, null);
        var open = new Queue<GuardedSocket>();
        for (int i = 0; i < 1000; i++)
        {
            open.Enqueue(guard.TryAdmit(Address, () => { })!);
            if (open.Count == 2)
            {
                guard.Release(open.Dequeue());
            }
        }

        Assert.Equal(1, guard.Kept);
        guard.Release(open.Dequeue());
        Assert.Equal(0, guard.Kept);
    }

    [Fact]
    public void ASocketRefusedWhileTheListenerIsFullGivesItsAddressesPlaceBack()
    {
        var byAddress = new AddressCounter(8);
        var guard = new SocketGuard(1, 1, byAddress, null);
        guard.TryAdmit(Address, () => { })!.BeginRequest();

        Assert.Null(guard.TryAdmit(Newcomer, () => { }));

        Assert.Equal(0, byAddress.HeldBy(Newcomer));
    }

    [Fact]
    public void ASocketRefusedForTheDescriptorReserveGivesItsAddressesPlaceBackAndTheAddressIsLetInOnceDescriptorsAreFree()
    {
        int open = 95;
        var byAddress = new AddressCounter(1);
        var guard = new SocketGuard(8, 8, byAddress, new DescriptorReserve(100, 10, () => open));

        Assert.Null(guard.TryAdmit(Address, () => { }));
        Assert.Equal(0, byAddress.HeldBy(Address));

        // The reserve counts again within a few milliseconds; the address's one place is free for it then.
        open = 50;
        GuardedSocket? admitted = null;
        Assert.True(Pump.Until(() => (admitted = guard.TryAdmit(Address, () => { })) != null), "the address was never let in again");
        guard.Release(admitted!);
        Assert.Equal(0, byAddress.HeldBy(Address));
    }

    private static readonly ReadOnlyMemory<byte> Request = "GET / HTTP/1.1\r\n"u8.ToArray();

    private sealed record DuplexPipe(PipeReader Input, PipeWriter Output) : IDuplexPipe;

    private static void Move(GuardedSocket socket, string stage)
    {
        switch (stage)
        {
            case "spoken":
                socket.Heard();
                break;
            case "busy":
                socket.BeginRequest();
                break;
            case "idle":
                socket.BeginRequest();
                socket.EndRequest();
                break;
            case "held":
                socket.BeginRequest();
                Assert.True(socket.TryUpgrade());
                socket.Opened();
                break;
            case "upgraded":
                // The upgrade's request ends as Kestrel sees it: the socket is a WebSocket still.
                socket.BeginRequest();
                Assert.True(socket.TryUpgrade());
                socket.EndRequest();
                break;
            case "opened":
                Move(socket, "held");
                socket.EndRequest();
                break;
        }
    }
}
