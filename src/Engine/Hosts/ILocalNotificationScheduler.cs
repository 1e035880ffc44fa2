namespace Engine.Hosts;

/// <summary>The device's scheduler of local notifications, as the Android host uses it.</summary>
public interface ILocalNotificationScheduler
{
    /// <summary>Plans the notification; one planned earlier under the same id is replaced.</summary>
    void Schedule(LocalNotification notification);
}
