/*
 * Checks when local reminders are planned and through which channel they leave: the native host on
 * phones, the web page for VK players in the browser build. A manual clock in a fixed UTC+3 zone
 * and scripted random draws make each fire time exact. The constructor sets up clock, generator
 * maker, timing and language table, and a test then sets the local time before it adds the
 * manager. Pausing the application triggers the return reminders, while quest reminders are
 * requested directly.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Core;
using Engine;
using Engine.Hosts;
using Xunit;

namespace Karnholt.Tests.Platform;

public sealed class NotificationManagerTests : PlatformTest
{
    private const string Day = "2026-03-14 ";

    /// <summary>
    /// A custom zone without daylight saving keeps the expected times independent of the machine
    /// that runs the tests.
    /// </summary>
    private static readonly TimeZoneInfo Zone = TimeZoneInfo.CreateCustomTimeZone("Test+3", TimeSpan.FromHours(3), "Test+3", "Test+3");

    private readonly ScriptedDraws _draws = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the maker that was in
    /// place before the scripted one replaced it.
    /// </summary>
    private readonly System.Func<IRandomSource> _clockSeeded = EngineRandom.ClockSeededMaker;
    private readonly ManualClock _clock;

    public NotificationManagerTests()
    {
        _clock = Clock.UseManual(zone: Zone);
        // Time stands still while frames run, so fire times depend on the set time and the draws
        // alone.
        _clock.FollowsFrames = false;
        // The manager takes its generator when it starts, so the maker must be replaced before the
        // manager is added.
        EngineRandom.ClockSeededMaker = () => _draws;
        AddTimingAndTasks();
        LangStorage.Instance.Init("""
            {"Configs":{"[LocalNotification_title]":"Karnholt","[LocalNotification_return_1]":"Come back","[LocalNotification_return_2]":"We miss you",
            "[LocalNotification_quest]":"A quest waits","[quest_dragon]":"The dragon is back"}}
            """);
    }

    /// <summary>
    /// From 11:00 up to 18:00 two reminders follow, after 50 and 230 minutes plus draw modulo 20:
    /// at 17:59:30, draws 7 and 45 add 57 and 235 minutes. From 18:00 up to 22:00 there is one,
    /// after 110 minutes plus draw modulo 20. At other hours it falls on the next day at 10:00 plus
    /// draw modulo 60 minutes, keeping the seconds, so 125 at 22:00:05 gives 10:05:05.
    /// </summary>
    [Theory]
    [InlineData("17:59:30", "7 45", "_idReturn1_ Come back 2026-03-14 18:56:30|_idReturn2_ We miss you 2026-03-14 21:54:30")]
    [InlineData("11:00:00", "19 39", "_idReturn1_ Come back 2026-03-14 12:09:00|_idReturn2_ We miss you 2026-03-14 15:09:00")]
    [InlineData("18:00:00", "3", "_idReturn1_ Come back 2026-03-14 19:53:00")]
    [InlineData("21:59:10", "39", "_idReturn1_ Come back 2026-03-15 00:08:10")]
    [InlineData("22:00:05", "125", "_idReturn1_ Come back 2026-03-15 10:05:05")]
    [InlineData("09:30:20", "59", "_idReturn1_ Come back 2026-03-15 10:59:20")]
    [InlineData("10:59:00", "0", "_idReturn1_ Come back 2026-03-15 10:00:00")]
    [InlineData("00:00:00", "61", "_idReturn1_ Come back 2026-03-15 10:01:00")]
    public void APausePlansTheReturnRemindersByTheLocalHour(string localTime, string draws, string planned)
    {
        SetLocalNow(localTime);
        _draws.Values.AddRange(draws.Split(' ').Select(d => int.Parse(d, CultureInfo.InvariantCulture)));
        Add<NotificationManager>();

        Application.SetPaused(true);
        // Resuming must plan nothing more; the exact list and the single log line below would both
        // show an extra round.
        Application.SetPaused(false);

        Assert.Equal(planned, string.Join("|", Planned()));
        Assert.All(Host.CallsOf("_NATIVE_LocalNotification"), c => Assert.Equal(("Karnholt", false), ((string)c.Args[1]!, (bool)c.Args[4]!)));
        Assert.Single(Logged(LogType.Log), "### LocalNotificationManager: OnAppPause");
        // No draw may be left over, which ties the number of draws to the number of reminders
        // planned.
        Assert.Empty(_draws.Values);
    }

    [Fact]
    public void EveryPauseDrawsFreshOffsetsFromTheGeneratorSeededAtStart()
    {
        // Brings back the real generator in place of the scripted one, before the manager starts.
        EngineRandom.ClockSeededMaker = _clockSeeded;
        SetLocalNow("18:00:00");
        Add<NotificationManager>();

        for (int i = 0; i < 6; i++)
        {
            Application.SetPaused(true);
            Application.SetPaused(false);
        }

        List<string> planned = Planned();
        Assert.Equal(6, planned.Count);
        // At 18:00 the offset is 110 to 129 minutes, hence 19:50 to 20:09.
        Assert.All(planned, p => Assert.Matches("^_idReturn1_ Come back 2026-03-14 (19:5[0-9]|20:0[0-9]):00$", p));
        // The clock does not move between pauses, so differing times can come only from differing
        // draws.
        Assert.True(planned.Distinct().Count() > 1, "the same offset at every pause: " + string.Join("|", planned));
    }

    [Theory]
    [InlineData(false, true, 1)]
    [InlineData(false, false, 0)]
    public void OnlyPhonesPlanReturnReminders(bool android, bool ios, int planned)
    {
        // 18:30 lies in the hours with a single reminder, so one scripted draw is enough.
        SetLocalNow("18:30:00");
        _draws.Values.Add(0);
        NativeManager.PLATFORM_ANDROID = android;
        NativeManager.PLATFORM_IOS = ios;
        NativeManager.PLATFORM_WEBGL = !android && !ios;
        Add<NotificationManager>();

        Application.SetPaused(true);

        Assert.Equal(planned, Host.CallsOf("_NATIVE_LocalNotification").Count);
        Assert.Equal(planned, Logged(LogType.Log).Count(m => m == "### LocalNotificationManager: OnAppPause"));
        Assert.Empty(PageCalls());
    }

    /// <summary>
    /// A null or empty key falls back to the general quest text; otherwise the key is looked up in
    /// the language table.
    /// </summary>
    [Theory]
    [InlineData("", "A quest waits")]
    [InlineData(null, "A quest waits")]
    [InlineData("[quest_dragon]", "The dragon is back")]
    public void AQuestReminderBeforeAnyPauseCarriesTheTitleAndItsTextAtNowPlusTheSecondsLeft(string? key, string text)
    {
        SetLocalNow("12:00:00");
        Add<NotificationManager>().HandleQuestNotification(3600, key);

        AndroidHostCall call = Assert.Single(Host.CallsOf("_NATIVE_LocalNotification"));
        string unix = (NotificationManager.GetUnixTime() + 3600).ToString(CultureInfo.InvariantCulture);
        // The fire time travels as decimal text in Unix seconds, here the current time plus 3600.
        Assert.Equal(["_idQuest_", "Karnholt", text, unix, false], call.Args);
        Assert.Matches("^[0-9]+$", unix);
        Assert.Equal(new DateTimeOffset(_clock.UtcNow).ToUnixTimeSeconds(), NotificationManager.GetUnixTime());
    }

    [Fact]
    public void AQuestReminderWaitsForTheLanguageTable()
    {
        // The constructor has already filled the language table, so the test boots again to get an
        // empty one, then reconnects the recording host and recreates the native bridge.
        ClientHost.Boot();
        AndroidHost.Current = Host;
        Resources.LoadTemplate("Singletons/NativeManager")!.Instantiate();
        AddTimingAndTasks(typeof(NotificationManager));
        NotificationManager notifications = NotificationManager.Instance!;

        notifications.HandleQuestNotification(60, "[quest_dragon]");
        Assert.Empty(Host.Calls);
        // Filling the table releases the waiting request; the test does not ask a second time.
        LangStorage.Instance.Init("""{"Configs":{"[LocalNotification_title]":"K","[quest_dragon]":"Dragon"}}""");

        Assert.Equal(["_idQuest_", "K", "Dragon"], Assert.Single(Host.CallsOf("_NATIVE_LocalNotification")).Args.Take(3));
    }

    /// <summary>
    /// The page receives the text and the fire time but no title. Without a linked VK account, or
    /// in the editor, nothing is posted, and the native host stays unused in all three cases.
    /// </summary>
    [Theory]
    [InlineData(true, false, "CallNative_VKNotification(The dragon is back|{0})")]
    [InlineData(false, false, "")]
    [InlineData(true, true, "")]
    public void TheBrowserBuildSendsAVkPlayersQuestReminderToThePage(bool vkLinked, bool editor, string posted)
    {
        NativeManager.PLATFORM_ANDROID = false;
        NativeManager.PLATFORM_WEBGL = true;
        NativeManager.PLATFORM_EDITOR = editor;
        ClientHost.AddManagers(typeof(SocialManager), typeof(NotificationManager));
        if (vkLinked)
        {
            SocialManager.Instance!.OnSocialIdGettedVkontakte("v1");
        }
        NotificationManager.Instance!.HandleQuestNotification(90, "[quest_dragon]");

        string unix = (NotificationManager.GetUnixTime() + 90).ToString(CultureInfo.InvariantCulture);
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, posted, unix), string.Join("|", PageCalls()));
        Assert.Empty(Host.CallsOf("_NATIVE_LocalNotification"));
    }

    private void SetLocalNow(string localTime)
    {
        // Reads the time as local to the test zone and stores it as UTC: 00:00:00 becomes 21:00 on
        // the previous UTC day, so planning by UTC hours would fail the cases above.
        DateTime local = DateTime.ParseExact(Day + localTime, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        _clock.UtcNow = TimeZoneInfo.ConvertTimeToUtc(local, Zone);
    }

    /// <summary>Each planned reminder as id, text and its fire time in the test's zone.</summary>
    private List<string> Planned() =>
        Host.CallsOf("_NATIVE_LocalNotification").Select(c =>
        {
            DateTime utc = DateTimeOffset.FromUnixTimeSeconds(long.Parse((string)c.Args[3]!, CultureInfo.InvariantCulture)).UtcDateTime;
            return c.Args[0] + " " + c.Args[2] + " " + TimeZoneInfo.ConvertTimeFromUtc(utc, Zone).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        }).ToList();

    /// <summary>Hands out the scripted draws, each the generator's non-negative integer.</summary>
    private sealed class ScriptedDraws : IRandomSource
    {
        public List<int> Values { get; } = new();

        public uint NextUInt()
        {
            // Draws leave in list order, and asking for more than were scripted throws, which
            // fails the test.
            int value = Values[0];
            Values.RemoveAt(0);
            // The generator's non-negative integer is the raw value without its lowest bit, so the
            // shift makes a scripted 59 come back as 59 from a raw 118.
            return (uint)value << 1;
        }
    }
}
