using System;
using System.Collections.Generic;
using System.Net;

namespace Realtime.Kestrel;

/// <summary>One socket of a <see cref="SocketGuard"/>: where it is between its accept and its close.</summary>
internal sealed class GuardedSocket
{
    private readonly SocketGuard _guard;
    private readonly Action _abort;

    internal GuardedSocket(SocketGuard guard, IPAddress? address, Action abort, long admittedAt)
    {
        _guard = guard;
        Address = address;
        _abort = abort;
        AdmittedAt = admittedAt;
    }

    internal enum Stage
    {
        /// <summary>Accepted; no complete request yet.</summary>
        Opening,

        /// <summary>A request in flight.</summary>
        Busy,

        /// <summary>Kept alive between requests.</summary>
        Idle,

        /// <summary>A WebSocket that has not sent its opening message.</summary>
        Upgraded,

        /// <summary>A WebSocket that opened: a player's.</summary>
        Held,
    }

    public IPAddress? Address { get; }

    internal Stage At { get; set; }

    /// <summary>Whether it still counts among the guard's sockets: not closed, nor given up for a newer one.</summary>
    internal bool Counted { get; set; } = true;

    internal LinkedListNode<GuardedSocket>? Node { get; set; }

    /// <summary>Whether it has sent anything yet.</summary>
    internal bool HasSpoken { get; private set; }

    /// <summary>When it was let in (a stamp of its guard's clock).</summary>
    internal long AdmittedAt { get; }

    /// <summary>When its last request ended (a stamp of its guard's clock); 0 before any did.</summary>
    internal long IdleSince { get; set; }

    /// <summary>Its first bytes came.</summary>
    public void Heard() => HasSpoken = true;

    public void BeginRequest() => _guard.Move(this, Stage.Busy);

    public void EndRequest() => _guard.Move(this, Stage.Idle);

    /// <summary>Takes an upgraded place for it, closing the oldest upgrade that never opened if all are held; false when none may go.</summary>
    public bool TryUpgrade() => _guard.TryUpgrade(this);

    /// <summary>Its WebSocket sent its opening message: never closed for another from now on.</summary>
    public void Opened() => _guard.Move(this, Stage.Held);

    internal void Abort() => _abort();
}
