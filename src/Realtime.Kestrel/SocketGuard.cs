using System;
using System.Collections.Generic;
using System.Net;

namespace Realtime.Kestrel;

/// <summary>
/// What one listener's sockets hold, from any thread: sockets one address holds, descriptors left, and a cap of sockets
/// and of upgraded ones. A socket past a full cap does not wait for a place: a socket that holds one for nothing is
/// closed for it, so that sockets held open cannot shut a fetch or a player out; never one with a request in flight or
/// an opened WebSocket. First the oldest that has sent nothing in its <see cref="Grace"/>, then the oldest that has sent
/// no complete request in it, then the oldest of those still within their grace, then the one idle longest between
/// requests (a client that fetched a moment ago goes last); for an upgrade, the oldest WebSocket that never opened.
/// Only when no socket may go is the new one refused. Descriptors short of the reserve are made room for in the same way.
/// </summary>
internal sealed class SocketGuard
{
    private readonly object _gate = new();
    private readonly LinkedList<GuardedSocket> _sockets = new();
    private readonly long _capacity;
    private readonly long _upgradedCapacity;
    private readonly AddressCounter? _byAddress;
    private readonly DescriptorReserve? _descriptors;
    private readonly TimeProvider _time;
    private readonly long _grace;
    private long _held;
    private long _upgraded;

    /// <param name="time">Where the sockets' ages are read; the system's clock by default.</param>
    public SocketGuard(long capacity, long upgradedCapacity, AddressCounter? byAddress, DescriptorReserve? descriptors, TimeProvider? time = null)
    {
        _capacity = capacity;
        _upgradedCapacity = upgradedCapacity;
        _byAddress = byAddress;
        _descriptors = descriptors;
        _time = time ?? TimeProvider.System;
        _grace = (long)(Grace.TotalSeconds * _time.TimestampFrequency);
    }

    /// <summary>
    /// How long a new socket has for its request before it counts as one holding its place for nothing. A client's
    /// request comes right behind its connection, but under a stream of new sockets the newest, not read yet, would
    /// otherwise be the next to go, a fetch among them; a loaded server may take a few hundred milliseconds to read
    /// it, a lost packet a second to come again.
    /// </summary>
    internal static readonly TimeSpan Grace = TimeSpan.FromSeconds(1);

    /// <summary>
    /// A place for a new socket from <paramref name="address"/>, or null when it is refused, holding nothing: past the
    /// descriptors' reserve or its address's cap, or when the listener is full and no socket may go.
    /// </summary>
    public GuardedSocket? TryAdmit(IPAddress? address, Action abort)
    {
        // Short of descriptors, one socket that may go is closed for it, as at a full cap; its descriptor comes back soon.
        bool descriptorsShort = _descriptors?.TryTake() == false;
        if (_byAddress?.TryEnter(address) == false)
        {
            return null;
        }

        GuardedSocket? closed = null;
        GuardedSocket? admitted = null;
        lock (_gate)
        {
            if ((_held < _capacity && !descriptorsShort) || (closed = GiveUpOldest(upgraded: false)) != null)
            {
                admitted = new GuardedSocket(this, address, abort, _time.GetTimestamp());
                admitted.Node = _sockets.AddLast(admitted);
                _held++;
            }
        }

        closed?.Abort();
        if (admitted == null)
        {
            _byAddress?.Leave(address);
        }

        return admitted;
    }

    /// <summary>Sockets it keeps, each admitted and not released yet: a listener's memory, bounded by its cap.</summary>
    internal int Kept
    {
        get
        {
            lock (_gate)
            {
                return _sockets.Count;
            }
        }
    }

    /// <summary>The socket closed: its places are free.</summary>
    public void Release(GuardedSocket socket)
    {
        lock (_gate)
        {
            if (socket.Node != null)
            {
                _sockets.Remove(socket.Node);
                socket.Node = null;
            }

            Uncount(socket);
        }

        _byAddress?.Leave(socket.Address);
    }

    internal void Move(GuardedSocket socket, GuardedSocket.Stage stage)
    {
        lock (_gate)
        {
            // An upgrade's request runs on while it is a WebSocket: its end leaves the socket where it is.
            if (socket.At is not (GuardedSocket.Stage.Upgraded or GuardedSocket.Stage.Held) || stage == GuardedSocket.Stage.Held)
            {
                socket.At = stage;
                if (stage == GuardedSocket.Stage.Idle)
                {
                    socket.IdleSince = _time.GetTimestamp();
                }
            }
        }
    }

    internal bool TryUpgrade(GuardedSocket socket)
    {
        GuardedSocket? closed = null;
        bool upgraded = false;
        lock (_gate)
        {
            if (socket.Counted && (_upgraded < _upgradedCapacity || (closed = GiveUpOldest(upgraded: true)) != null))
            {
                // An upgraded socket counts among the upgraded ones only, as Kestrel counts them.
                _held--;
                _upgraded++;
                socket.At = GuardedSocket.Stage.Upgraded;
                upgraded = true;
            }
        }

        closed?.Abort();
        return upgraded;
    }

    /// <summary>The socket that goes first (see the class), no longer counted: its place is the new one's. Null when none may.</summary>
    private GuardedSocket? GiveUpOldest(bool upgraded)
    {
        GuardedSocket? chosen = null;
        int chosenRank = int.MaxValue;
        long graceEnded = _time.GetTimestamp() - _grace;
        // Stryker disable once Equality : none comes before a socket of rank 0, so the walk past one only ends later
        for (LinkedListNode<GuardedSocket>? node = _sockets.First; node != null && chosenRank > 0; node = node.Next)
        {
            // The list is in the order they came, so the first of a rank is its oldest.
            GuardedSocket socket = node.Value;
            int rank = socket.Counted ? RankOf(socket, upgraded, socket.AdmittedAt <= graceEnded) : int.MaxValue;
            if (rank < chosenRank || (rank == chosenRank && rank == IdleRank && socket.IdleSince < chosen!.IdleSince))
            {
                (chosen, chosenRank) = (socket, rank);
            }
        }

        if (chosen != null)
        {
            Uncount(chosen);
        }

        return chosen;
    }

    private const int IdleRank = 3;

    /// <summary>The order in which sockets go: 0 first; <see cref="int.MaxValue"/> never.</summary>
    private static int RankOf(GuardedSocket socket, bool upgraded, bool pastGrace) => (upgraded, socket.At) switch
    {
        (true, GuardedSocket.Stage.Upgraded) => 0,
        (false, GuardedSocket.Stage.Opening) => !pastGrace ? 2 : socket.HasSpoken ? 1 : 0,
        (false, GuardedSocket.Stage.Idle) => IdleRank,
        _ => int.MaxValue,
    };

    private void Uncount(GuardedSocket socket)
    {
        if (!socket.Counted)
        {
            return;
        }

        socket.Counted = false;
        if (socket.At is GuardedSocket.Stage.Upgraded or GuardedSocket.Stage.Held)
        {
            _upgraded--;
        }
        else
        {
            _held--;
        }
    }
}
