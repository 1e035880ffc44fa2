/*
 * Covers quest messages from the server and the windows that show quests. Launch wraps a server
 * event as the client receives it; a progress event leads to the popup, its sound cue and perhaps
 * a social achievement, while a next-quest event leads to a local reminder. Hero quests come from
 * GiveHero as config id, progress and goal, and must be in place before a progress event refers to
 * them. The last tests open the quest screen and compare its rows with that data.
 */
using System.Collections.Generic;
using System.Linq;
using Core;
using Engine;
using Karnholt.Server;
using Xunit;

namespace Karnholt.Tests.Windows;

/// <summary>The quest events, the quest popup and the quest screen over the lobby.</summary>
public sealed class QuestTests : SocialWindowTest
{
    // The shipped table: 1 is KillTopCharacterOnMap (20 gold, 1 kill), 4 StealResources (35 gold, 25), 5 Multikill (3 in 10 s).
    public QuestTests()
    {
        // These managers are added to those of the base class; without them the launched events
        // would have nobody to schedule reminders, post achievements or open the popup.
        ClientHost.AddManagers(typeof(NotificationManager), typeof(SocialProgressManager), typeof(QuestManager));
    }

    /// <summary>
    /// One quest of each kind: 4 is under way at 10 of 25, 5 is finished at 3 of 3, and 1 has not
    /// been started.
    /// </summary>
    private static void GiveQuests() => GiveHero(quests: [(4, 10, 25), (5, 3, 3), (1, 0, 1)]);

    /// <summary>
    /// Null until the first show has spawned the window. After that the window is returned even
    /// when hidden, so tests check IsShowing separately.
    /// </summary>
    private static QuestActionWindow? Popup => Ui.IsWindowsSpawned<QuestActionWindow>() ? Ui.GetWindow<QuestActionWindow>() : null;

    /// <summary>
    /// Counts the reminders that reached the native host, so one that was dropped on the way does
    /// not count.
    /// </summary>
    private static int Reminders => HostCalls("_NATIVE_LocalNotification").Count;

    private static void Launch(byte code, Dictionary<byte, object?> data) =>
        new ServerEventWrapper(new ServerEvent(code, data, false, false, 1)).Launch();

    /// <summary>
    /// The id is boxed as a short on purpose, because the handler refuses the same number sent as
    /// an int.
    /// </summary>
    private static void Progress(short questConfigId) =>
        Launch(EventOperationCode.QuestProgress, new() { [CompleteQuestNetworkCode.EventParam.QuestConfigId] = questConfigId });

    /// <summary>
    /// A null argument leaves its key out of the event altogether. The parameters are objects so
    /// that a test can also send a value of the wrong boxed type.
    /// </summary>
    private static void NextQuest(object? timeLeft, object? questConfigId)
    {
        var data = new Dictionary<byte, object?>();
        if (timeLeft != null)
        {
            data[NextQuestInfoNetworkCode.EventParam.TimeLeft] = timeLeft;
        }
        if (questConfigId != null)
        {
            data[NextQuestInfoNetworkCode.EventParam.QuestConfigId] = questConfigId;
        }
        Launch(EventOperationCode.NextQuestInfo, data);
    }

    private static bool QuestDoneCuePlayed =>
        SoundManager.Instance!.Pool.Any(s => s.IsPlaying && s.Clip?.Name == nameof(SoundId.Announcer_Mission_Complete));

    /// <summary>
    /// Types are strict: the time must be an int and the quest id a short, so 60L and a plain 4
    /// fail although their values would fit. In the last case both types are right, but quest 99 is
    /// not in the table, which gives a different error.
    /// </summary>
    public static TheoryData<string, object?, object?, string> Malformed => new()
    {
        { "no time", null, (short)4, "Invalid data in NextQuestInfo" },
        { "no quest", 60, null, "Invalid data in NextQuestInfo" },
        { "time a long", 60L, (short)4, "Invalid data in NextQuestInfo" },
        { "quest an int", 60, 4, "Invalid data in NextQuestInfo" },
        { "unknown quest", 60, (short)99, "Invalid questConfigId in NextQuestInfo" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void AMalformedNextQuestIsLoggedAndSchedulesNothing(string malformed, object? timeLeft, object? questConfigId, string error)
    {
        ExpectLoggedError(error);

        NextQuest(timeLeft, questConfigId);

        // The case name is passed as the message so that a failure tells which malformed event got
        // through.
        Assert.True(Reminders == 0, malformed);
        Assert.Equal(0, DataStorage.GetInteger(DataStorage.StorageKey.LastQuestConfigIdNotificationSetted));
    }

    [Fact]
    public void TheNextQuestsReminderIsScheduledOncePerQuestUnderItsOwnText()
    {
        // The clock stands still and ignores frames, so the expected time of the reminder can be
        // computed exactly as the time read here plus 3600 seconds.
        Clock.UseManual(new System.DateTime(2026, 12, 19, 3, 0, 0, System.DateTimeKind.Utc)).FollowsFrames = false;
        long unix = NotificationManager.GetUnixTime();

        NextQuest(3600, (short)4);
        // The same quest again, with another time: it must be dropped, leaving the first reminder
        // with its 3600 seconds.
        NextQuest(1800, (short)4);

        IReadOnlyList<object?> reminder = Assert.Single(HostCalls("_NATIVE_LocalNotification"));
        Assert.Equal("_idQuest_", reminder[0]);
        Assert.Equal(LangStorage.Instance.Translate("[LocalNotification_quest_StealResources]"), reminder[2]);
        Assert.Equal((unix + 3600).ToString(System.Globalization.CultureInfo.InvariantCulture), reminder[3]);
        Assert.Contains(Logged(LogType.Log), static l => l.EndsWith("Quest notification allredy setted", System.StringComparison.Ordinal));

        // A different quest id is not held back by the stored one; it schedules a second reminder
        // and replaces the stored id 4 with 5.
        NextQuest(7200, (short)5);

        Assert.Equal(2, Reminders);
        Assert.Equal(5, DataStorage.GetInteger(DataStorage.StorageKey.LastQuestConfigIdNotificationSetted));
    }

    /// <summary>
    /// Quest 4 is unfinished, so it gets the progress title and no sound; quest 5 has reached its
    /// goal and gets the done title and the cue.
    /// </summary>
    [Theory]
    [InlineData((short)4, "[QuestWindow_progress]", "10/25", false)]
    [InlineData((short)5, "[QuestWindow_done]", "3/3", true)]
    public void AProgressEventShowsThePopupAFrameLaterWithItsTitleAndTheCueOnlyWhenDone(short quest, string title, string progress, bool cue)
    {
        GiveQuests();
        OpenLobby();

        // The routine's first step only yields: nothing shows within the event's own delivery.
        Progress(quest);
        Assert.Null(Popup);
        Frames(1);

        Assert.True(Popup!.IsShowing);
        Assert.Equal(LangStorage.Instance.Translate(title), Popup.LabelText!.Text);
        Assert.Equal(progress, Popup.questItem!.LabelProgres!.Text);
        Assert.Equal(cue, QuestDoneCuePlayed);
    }

    [Fact]
    public void OnlyAFinishedQuestIsPostedAsTheSocialAchievement()
    {
        // The platform flag and the VK link are set before any progress arrives, because the
        // achievement is posted for a linked player.
        NativeManager.PLATFORM_WEBGL = true;
        SocialManager.Instance!.OnSocialIdGettedVkontakte("55");
        GiveQuests();
        OpenLobby();

        Progress(4);
        Frames(2);
        // Quest 4 did raise a progress event but stands at 10 of 25, so nothing may be recorded
        // yet. The finished quest 5 then adds its own id to the achievement name.
        Assert.Empty(DataStorage.GetList<string>(DataStorage.StorageKey.SocialAchievsHandled));

        Progress(5);
        Frames(2);
        Assert.Equal(["karnholt_quest_5"], DataStorage.GetList<string>(DataStorage.StorageKey.SocialAchievsHandled));
    }

    [Fact]
    public void AProgressEventWithoutItsKeyOrForAQuestTheHeroLacksIsLoggedAndShowsNothing()
    {
        ExpectLoggedError("No quest config id");
        ExpectLoggedError("No quest with config id = 7");
        GiveQuests();
        OpenLobby();

        // Three bad events: no key, the id 4 as an int, and quest 7, which the hero does not have.
        // The first two log the missing id and the third the missing quest, three errors in all.
        Launch(EventOperationCode.QuestProgress, []);
        Launch(EventOperationCode.QuestProgress, new() { [CompleteQuestNetworkCode.EventParam.QuestConfigId] = 4 });
        Progress(7);
        Frames(5);

        Assert.Null(Popup);
        // The key as an int is no quest config id either.
        Assert.Equal(3, Logged(LogType.Error).Count);
    }

    [Fact]
    public void ThePopupHidesAfterItsThreeSecondsAndASecondEventRestartsThemWithItsOwnQuest()
    {
        GiveQuests();
        OpenLobby();
        Progress(4);
        Frames(2);
        EngineLoop.RunFor(2f, StepFrame);
        Assert.True(Popup!.IsShowing);

        // By the end of the next run about four seconds have passed since the first popup, more
        // than its three. That it still shows proves that the second event restarted the time.
        Progress(5);
        Frames(2);
        EngineLoop.RunFor(2f, StepFrame);

        Assert.True(Popup.IsShowing);
        Assert.Equal("3/3", Popup.questItem!.LabelProgres!.Text);
        // This brings the second show to 2 + 0.8 = 2.8 s and a few frames, just short of closing;
        // the next 0.8 s cover both the limit and the closing animation.
        EngineLoop.RunFor(0.8f, StepFrame);
        Assert.NotEqual(Window.State.Closing, Popup.CurrentState);
        // Past its three seconds it closes; the closing animation then takes it away.
        EngineLoop.RunFor(0.8f, StepFrame);
        Assert.False(Popup.IsShowing);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    public void TheQuestScreenListsTheUnfinishedQuestsUpToItsRowsAndTheNoteWithoutAny(int unfinished)
    {
        (short, short, short)[] quests = [(1, 0, 1), (2, 40, 400), (3, 0, 600), (4, 10, 25), (5, 1, 3), (6, 3, 3)];
        // The finished quest 6 is always appended and must never take a row. With 0 unfinished it
        // is the hero's sole quest, and the note still shows.
        GiveHero(quests: quests.Take(unfinished).Append(((short)6, (short)3, (short)3)).ToArray());
        OpenLobby();

        Ui.ShowWindow<QuestWindow>(null);
        Frames(30);

        QuestWindow window = Ui.GetWindow<QuestWindow>()!;
        Assert.Equal(GameConfig.MaxConcurrentQuests, window.QuestItems.Count);
        // There are three rows, filled from the top: 2 unfinished quests give shown, shown,
        // hidden, and 5 fill all three while the rest are left out.
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i < unfinished), window.QuestItems.Select(static row => row.GameObject.ActiveSelf));
        Assert.Equal(unfinished == 0, window.DivNo!.ActiveSelf);
    }

    [Fact]
    public void ARowShowsTheQuestsPictureGoldProgressAndItsDescriptionWithItsFigures()
    {
        GiveHero(quests: [(4, 10, 25), (5, 1, 3)]);
        OpenLobby();
        Ui.ShowWindow<QuestWindow>(null);
        Frames(30);

        // Rows follow the order of the hero's quests, so index 1 is the second one given, quest 5.
        QuestWindowItem row = Ui.GetWindow<QuestWindow>()!.QuestItems[1];

        // Quest 5, a multikill: 3 fighters within 10 seconds, worth 60 gold; the multikill's picture is 10.
        Assert.Equal("icon-10", row.SpriteIcon!.SpriteName);
        Assert.Equal("60", row.LabelCountGold!.Text);
        Assert.Equal("1/3", row.LabelProgres!.Text);
        Assert.Equal("Defeat 3 fighters within 10 seconds.", row.LabelDesc!.Text);
    }
}
