/*
 * Sets up a lobby with a fixed hero, a stopped clock and a stored server list, opens one window
 * over it per case, and compares the screen with a kept picture. The constructor prepares what the
 * cases share, and it does so before the lobby opens. A case then reaches its window by a click, a
 * server event or a direct call. The wait and the final checks after the switch serve the six
 * cases alike.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Core;
using Engine;
using Engine.Rendering;
using Karnholt.Server;
using Karnholt.Tests.Shell;
using Karnholt.Tests.Windows;
using Xunit;

namespace Karnholt.Tests.Content;

/// <summary>The top rating, the quests and their popup, the settings, the server list and the rating prompt over the lobby, against their kept pictures.</summary>
public sealed class LobbyScreenReferencePictureTests : SocialWindowTest
{
    /// <summary>
    /// The order gives the place in the table, and the last name is the player's own.
    /// </summary>
    private static readonly string[] Names = ["Brunhal Oakshield", "Yorva Emberlock", "Torvek Stonejaw", "Hilde Ironbraid", "Dagny Frostbeard", "Ottar Coalfist", "Sigrun Ashmantle", "Kelda Hammerhand"];

    public LobbyScreenReferencePictureTests()
    {
        Screen.SetResolution(1280, 720);
        // The clock does not advance with the frames, so text that depends on the time stays the
        // same however many frames run.
        Clock.UseManual(new DateTime(2026, 12, 19, 3, 0, 0, DateTimeKind.Utc), TimeZoneInfo.Utc).FollowsFrames = false;
        ClientHost.AddManagers(typeof(SocialProgressManager), typeof(QuestManager));
        GiveHero(gold: 1250, rating: 37, quests: [(4, 10, 25), (5, 1, 3), (8, 0, 120)]);
        DataStorage.SetString(DataStorage.StorageKey.PlayerName, "Kelda Hammerhand");
        DataStorage.SetString(DataStorage.StorageKey.Server_PingResults, ConfigJson.Serialize(new ServerPingResultModelData
        {
            servers =
            [
                new() { server_name = "Frankfurt", domain = "fra.example", region_id = "eu", lastip = "10.0.0.1", pingResult = 38, choosedServer = true },
                new() { server_name = "Warsaw", domain = "waw.example", region_id = "eu", lastip = "10.0.0.2", pingResult = 61 },
                new() { server_name = "Singapore", domain = "sin.example", region_id = "as", lastip = "10.0.0.3", pingResult = 1400 },
            ],
        }));
        OpenLobby();
    }

    /// <summary>
    /// Ratings fall by 173 a place, from 2480 for the first to 1269 for the eighth. The hero's own
    /// row carries 37, the rating given in the constructor. The season ends 12 days and 21 hours
    /// after the stopped clock.
    /// </summary>
    private static Dictionary<byte, object?> Table() => new()
    {
        [GetRatingTableInfoNetworkCode.ResponseParam.TopPlacesInfo] = Names.Select((n, i) => (object?)new object?[] { i + 1, n, null, 2480 - (i * 173) }).ToArray(),
        [GetRatingTableInfoNetworkCode.ResponseParam.HeroPlaceInfo] = new object?[] { 42, "Kelda Hammerhand", null, 37 },
        [GetRatingTableInfoNetworkCode.ResponseParam.RatingSeasonEndTimestamp] = new DateTimeOffset(2027, 1, 1, 0, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds(),
    };

    [Theory]
    [InlineData("top-rating")]
    [InlineData("quests")]
    [InlineData("quest-alert")]
    [InlineData("settings")]
    [InlineData("select-server")]
    [InlineData("rate-game")]
    public void ThePictureStaysAsKept(string picture)
    {
        switch (picture)
        {
            case "top-rating":
                // Set before the click, so that the rating request finds this table; other
                // requests still go to the echo.
                Answer = request => request.OperationCode == RequestOperationCode.GetRatingTableInfo ? Reply(request, 0, Table()) : Echo(request);
                Click(Lobby.BtnAchievment);
                break;
            case "quests":
                Click(Lobby.BtnQuests);
                break;
            case "quest-alert":
                // The hero now holds quest 5 with the figures 3 and 3, and the event launched next
                // names that same quest.
                GiveHero(gold: 1250, rating: 37, quests: [(5, 3, 3)]);
                new ServerEventWrapper(new ServerEvent(EventOperationCode.QuestProgress, new() { [CompleteQuestNetworkCode.EventParam.QuestConfigId] = (short)5 }, false, false, 1)).Launch();
                break;
            case "settings":
                Click(Lobby.BtnSettings);
                break;
            case "select-server":
                Click(Lobby.BtnSettings);
                // The settings window has to be up before its server button can be looked up.
                Frames(30);
                Click(Ui.GetWindow<SettingsWindow>()!.BtnEditServer);
                break;
            default:
                Ui.ShowWindow<RateGameWindow>(null);
                Frames(5);
                // The index counts from zero, so this presses the fourth star.
                Click(Ui.GetWindow<RateGameWindow>()!.BtnStars[3]);
                break;
        }
        Frames(40);

        ReferencePicture.AssertMatches(picture);
        // A picture may drift a little and still match, so a sprite name the atlas lacks is
        // checked for separately.
        Assert.Empty(SpriteAtlas.MissingNames);
    }
}
