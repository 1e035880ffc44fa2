/*
 * Stores what a peer reports in lists that tests inspect afterwards. Each callback first checks
 * that it arrived during a service call and on the thread that created the listener, and notes its
 * name in Misplaced if not. It is recorded either way, and status and event callbacks then run the
 * test's optional hook.
 */
using System;
using System.Collections.Generic;

namespace Realtime.Tests.Support;

/// <summary>Records every callback, and whether it came from inside <see cref="Peer.Service"/> on the test's thread.</summary>
internal sealed class RecordingListener : IPeerListener
{
    /// <summary>
    /// Taken at construction, so the listener must be created on the thread that services the peer.
    /// </summary>
    private readonly int _threadId = Environment.CurrentManagedThreadId;

    public List<StatusCode> Statuses { get; } = [];

    public List<OperationResponse> Responses { get; } = [];

    public List<EventData> Events { get; } = [];

    public List<(DebugLevel Level, string Message)> Messages { get; } = [];

    /// <summary>Callbacks that came outside a service call or on another thread.</summary>
    public List<string> Misplaced { get; } = [];

    /// <summary>Set by the fixture around each <see cref="Peer.Service"/>.</summary>
    public bool InService { get; set; }

    public Action<StatusCode>? OnStatus { get; set; }

    public Action<EventData>? OnEvent { get; set; }

    public int Warnings => Messages.FindAll(m => m.Level == DebugLevel.Warning).Count;

    public void DebugReturn(DebugLevel level, string message)
    {
        Check(nameof(DebugReturn));
        Messages.Add((level, message));
        // Also reported to the shared DebugErrors, whose snapshot PeerTest checks when a test
        // ends.
        DebugErrors.Hear("Peer", level, message);
    }

    public void OnOperationResponse(OperationResponse operationResponse)
    {
        Check(nameof(OnOperationResponse));
        Responses.Add(operationResponse);
    }

    public void OnStatusChanged(StatusCode statusCode)
    {
        Check(nameof(OnStatusChanged));
        Statuses.Add(statusCode);
        // Runs after the status is stored, so the hook already finds it in Statuses.
        OnStatus?.Invoke(statusCode);
    }

    void IPeerListener.OnEvent(EventData eventData)
    {
        Check(nameof(OnEvent));
        Events.Add(eventData);
        OnEvent?.Invoke(eventData);
    }

    private void Check(string callback)
    {
        if (!InService || Environment.CurrentManagedThreadId != _threadId)
        {
            Misplaced.Add(callback);
        }
    }
}
