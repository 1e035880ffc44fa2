using System;
using System.Collections.Generic;

namespace Engine.Hosts;

/// <summary>Keeps the planned notifications by id, as a device would; nothing is ever shown.</summary>
public sealed class SimulatedNotificationScheduler : ILocalNotificationScheduler
{
    private readonly Dictionary<string, LocalNotification> _scheduled = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, LocalNotification> Scheduled => _scheduled;

    public void Schedule(LocalNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        _scheduled[notification.Id] = notification;
    }
}
