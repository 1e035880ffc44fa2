using System;
using System.Globalization;
using Core;
using Engine;

namespace Karnholt;

/// <summary>
/// The device's local reminders: at every pause one or two that invite the player back, planned by the local
/// hour, and on the quest manager's request one for the moment the next quest is there. The 7th manager.
/// </summary>
public sealed class NotificationManager : BaseManager<NotificationManager>
{
    private const string _idReturn1 = "_idReturn1_";
    private const string _idReturn2 = "_idReturn2_";
    private const string _idQuest = "_idQuest_";

    private const string TitleKey = "[LocalNotification_title]";
    private const string Return1Key = "[LocalNotification_return_1]";
    private const string Return2Key = "[LocalNotification_return_2]";
    private const string QuestKey = "[LocalNotification_quest]";

    // Its own generator, seeded from the clock at start: the engine's fixed seed would plan every run's
    // reminders at the same minutes.
    private readonly IRandomSource rnd = EngineRandom.NewClockSeeded();
    private readonly EventObserver<TimingEngineEventsProvider> _engineEventProvider = new();

    private string _textTitle = string.Empty;
    private string _textReturn1 = string.Empty;
    private string _textReturn2 = string.Empty;

    public NotificationManager()
    {
        _engineEventProvider.Subscribe(OnEngineEvent);
    }

    /// <summary>Whole seconds from 1970-01-01 00:00 UTC to now.</summary>
    public static long GetUnixTime() => (long)DataStorage.GetCurrentTime();

    /// <summary>The fire time of a local date-time: unix now plus the whole seconds from local now to <paramref name="time"/>.</summary>
    public static string ToUnixTimeString(DateTime time) =>
        (GetUnixTime() + (long)(time - Clock.Now).TotalSeconds).ToString(CultureInfo.InvariantCulture);

    public void OnEngineEvent(TimingEngineEventsProvider engineEvent)
    {
        if (engineEvent.EventType == TimingEngineEventsProvider.Type.ApplicationPaused)
        {
            HandleReturnNotifications();
        }
    }

    /// <summary>Plans the quest reminder <paramref name="howManySecondsLeft"/> seconds from now; an empty key takes the default text.</summary>
    public void HandleQuestNotification(long howManySecondsLeft, string? textKey)
    {
        string key = string.IsNullOrEmpty(textKey) ? QuestKey : textKey;
        LangStorage.Translate(key, text =>
        {
            string time = (GetUnixTime() + howManySecondsLeft).ToString(CultureInfo.InvariantCulture);
            if (NativeManager.PLATFORM_ANDROID || NativeManager.PLATFORM_IOS)
            {
                string title = LangStorage.Instance.Translate(TitleKey);
                NativeManager.Instance?.CallNative_LocalNotification(_idQuest, title, text, time, false);
            }
            if (NativeManager.PLATFORM_WEBGL && !NativeManager.PLATFORM_EDITOR && SocialManager.Instance?.IsVkontakteProvider() == true)
            {
                NativeWebGLManager._NATIVE_VK_Notification(text, time);
            }
        });
    }

    /// <summary>The id of the notification that opened the application; nothing follows from it.</summary>
    public void HandleNotificationOpenedId(string id)
    {
    }

    private void HandleReturnNotifications()
    {
        LangStorage lang = LangStorage.Instance;
        _textTitle = lang.Translate(TitleKey);
        _textReturn1 = lang.Translate(Return1Key);
        _textReturn2 = lang.Translate(Return2Key);
        if (!NativeManager.PLATFORM_ANDROID && !NativeManager.PLATFORM_IOS)
        {
            return;
        }
        Debug.Log("### LocalNotificationManager: OnAppPause");
        DateTime now = Clock.Now;
        int hour = now.Hour;
        if (hour >= 11 && hour <= 17)
        {
            Schedule(_idReturn1, _textReturn1, now.AddMinutes((Draw() % 20) + 50));
            Schedule(_idReturn2, _textReturn2, now.AddMinutes((Draw() % 20) + 230));
        }
        else if (hour >= 18 && hour <= 21)
        {
            Schedule(_idReturn1, _textReturn1, now.AddMinutes((Draw() % 20) + 110));
        }
        else
        {
            // Ten o'clock of the next calendar day, so a pause at 09:30 plans 10:xx of tomorrow.
            DateTime time = now.AddDays(1);
            time = time.AddHours(10 - time.Hour);
            time = time.AddMinutes((Draw() % 60) - time.Minute);
            Schedule(_idReturn1, _textReturn1, time);
        }
    }

    private void Schedule(string id, string text, DateTime time) =>
        NativeManager.Instance?.CallNative_LocalNotification(id, _textTitle, text, ToUnixTimeString(time), false);

    /// <summary>The generator's next non-negative integer.</summary>
    private int Draw() => (int)(rnd.NextUInt() >> 1);
}
