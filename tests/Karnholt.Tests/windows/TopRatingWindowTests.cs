/*
 * Opens the rating screen from the lobby and checks its rows, the season's date, a table that
 * cannot be read and the loading of pictures. Open sets the table as the server's answer, presses
 * the button and waits until loading is over. Two tests then change the shared TopRatingModel and
 * call OnModelGeted by hand, which redraws the window without another request.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Core;
using Engine;
using Karnholt.Tests.Session.Operations;
using Xunit;

namespace Karnholt.Tests.Windows;

/// <summary>The top rating screen over the lobby: its rows, the season's end and a failed request.</summary>
public sealed class TopRatingWindowTests : SocialWindowTest
{
    /// <summary>
    /// A custom zone has no daylight saving and does not depend on the zones installed on the
    /// machine.
    /// </summary>
    private static readonly TimeZoneInfo Minus5 = TimeZoneInfo.CreateCustomTimeZone("Test-5", TimeSpan.FromHours(-5), "Test-5", "Test-5");

    public TopRatingWindowTests()
    {
        GiveHero();
        OpenLobby();
    }

    private static TopRatingWindow Window => Ui.GetWindow<TopRatingWindow>()!;

    private void Open(Dictionary<byte, object?> table)
    {
        // Set before the click, because the click sends the request.
        Answer = request => request.OperationCode == RequestOperationCode.GetRatingTableInfo ? Reply(request, 0, table) : Echo(request);
        Click(Lobby.BtnAchievment);
        // The loading window closes after a failure too, so the failed-request test can use this
        // method as well.
        Assert.True(FramesUntil(() => !Shows<LoadingWindow>()));
        Frames(30);
    }

    [Fact]
    public void EightRowsShowTheTableWithTheMarkOnTheOwnRowOnlyAndFewerPlayersHideTheRest()
    {
        Open(RatingOperationTests.Table(3, avatar: ServerApiConfig.Host + "/p.png"));

        Assert.All(Window.RatinsItem, static row => Assert.True(row.GameObject.ActiveSelf));
        // The player holds place 3, so only the third row, index 2, carries the mark.
        Assert.Equal([false, false, true, false, false, false, false, false], Window.RatinsItem.Select(static row => row.DivItYou!.ActiveSelf));
        TopRatingWindowItem own = Window.RatinsItem[2];
        Assert.Equal(("3", "Me", "77"), (own.LabePlace!.Text, own.LabelName!.Text, own.LabelScore!.Text));
        Assert.Equal(("8", "P8", "992"), (Window.RatinsItem[7].LabePlace!.Text, Window.RatinsItem[7].LabelName!.Text, Window.RatinsItem[7].LabelScore!.Text));

        TopRatingModel model = ModelManager.Instance!.TopRatingModel;
        // Three players for eight rows: the last five must be hidden again after having been
        // shown.
        model.Players = model.Players.Take(3).ToList();
        Window.OnModelGeted(null!);

        Assert.Equal([true, true, true, false, false, false, false, false], Window.RatinsItem.Select(static row => row.GameObject.ActiveSelf));
    }

    [Fact]
    public void TheSeasonLabelStaysHiddenUntilTheTableHasComeAndThenShowsTheLocalDate()
    {
        Clock.UseManual(zone: Minus5).FollowsFrames = false;
        // 2027-01-01 00:00 UTC is still the last day of 2026 five hours west.
        Answer = static request => null;
        Click(Lobby.BtnAchievment);
        Frames(30);
        Assert.False(Window.LabelSeasonUntil!.GameObject.ActiveSelf);
        Assert.All(Window.RatinsItem, static row => Assert.False(row.GameObject.ActiveSelf));

        ModelManager.Instance!.TopRatingModel.SeasonEndTimestamp = 1_798_761_600L;
        Window.OnModelGeted(null!);

        Assert.True(Window.LabelSeasonUntil.GameObject.ActiveSelf);
        Assert.Equal("The season ends on 31.12.26", Window.LabelSeasonUntil.Text);
    }

    /// <summary>
    /// Second 0 is midnight UTC on 1 January 1970, so five hours west it is still 31.12.69. The
    /// 2027 value with three hours added is 03:00 on the same day. The two extremes lie outside
    /// what a date can hold and give null instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(0L, 0, "01.01.70")]
    [InlineData(0L, -5, "31.12.69")]
    [InlineData(1_798_761_600L, 3, "01.01.27")]
    [InlineData(long.MaxValue, 0, null)]
    [InlineData(long.MinValue, 0, null)]
    public void TheSeasonEndIsTheLocalDateInDayMonthYearOrNoneOutsideTheCalendar(long timestamp, int hours, string? date)
    {
        Clock.UseManual(zone: TimeZoneInfo.CreateCustomTimeZone("Test", TimeSpan.FromHours(hours), "Test", "Test"));

        Assert.Equal(date, TopRatingWindow.SeasonEndDate(timestamp));
    }

    [Fact]
    public void AFailedRequestClosesTheScreenShowsTheLobbyAgainAndTellsThePlayer()
    {
        // A table with seven top places is refused by the task although the server reported
        // success.
        Open(RatingOperationTests.Table(3, topPlaces: 7, avatar: ServerApiConfig.Host + "/p.png"));
        ExpectLoggedError("GetTopRatingTask: the top rating cannot be read");

        Assert.False(Window.IsShowing);
        Assert.True(Lobby.IsShowing);
        Assert.Equal(["[notification_serverTopRatingModelFailed]"], NotificationKeys);
    }

    [Fact]
    public void TheRowsPicturesLeaveThePlayersOwnAvatarAlone()
    {
        DataStorage.SetString(DataStorage.StorageKey.PlayerSocialAvatar, "https://avatars.example/mine.png");

        // Every row has a picture to load, from where nothing answers.
        Open(RatingOperationTests.Table(3, avatar: ServerApiConfig.Host + "/p.png"));
        // Gives the downloads time to fail, so that a write to the player's own avatar key would
        // have happened by the check.
        Frames(60);

        Assert.Equal("https://avatars.example/mine.png", DataStorage.GetString(DataStorage.StorageKey.PlayerSocialAvatar));
    }
}
