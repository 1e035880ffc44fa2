/*
 * Boots the first arena through the scene flow, stands a hero and four other characters on the
 * ground the camera looks at, and compares the rendered screen with a kept picture. The theory
 * enters the arena, then populates it, then runs frames, and only after that does a case raise its
 * own window or events. Waits are counted in frames, not in time. The two checks at the end are
 * shared, so a new case needs only a switch branch and a kept picture of the same name.
 */
using System.Numerics;
using Core;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Karnholt.Tests.Shell;
using Xunit;

namespace Karnholt.Tests.Content.Ui;

/// <summary>
/// The battle's windows over the first arena, loaded through the scene flow: the overhead panels of a few characters
/// around the hero with the kill feed and the leaderboard, the round result, and the stop-round question. Refresh
/// them after a wanted change of look: KARNHOLT_REFRESH_PICTURES=1 dotnet test tests/Karnholt.Tests --filter ReferencePictureTests
/// </summary>
public sealed class BattleReferencePictureTests : BattleSceneTest
{
    /// <summary>
    /// Offsets are added to the ground point under the middle of the screen, X to X and Y to world
    /// Z. The position in this list decides the character id: index 0 becomes id 2, because the
    /// hero holds id 1.
    /// </summary>
    private static readonly (string Name, Vector2 Offset, float Yaw, int Level, int Hp, int Rating, CharacterModel.Smile Smile)[] Others =
    [
        ("Brunhild", new Vector2(-9f, 5f), 120f, 2, 150, 4200, CharacterModel.Smile.Hidden),
        ("Cael", new Vector2(9f, 1.5f), 250f, 3, 330, 7600, CharacterModel.Smile.Type1),
        ("Dorn", new Vector2(-8.5f, -6f), 60f, 1, 40, 1800, CharacterModel.Smile.Hidden),
        ("Eira", new Vector2(9f, -6.5f), 290f, 4, 610, 9100, CharacterModel.Smile.Type4),
    ];

    [Theory]
    [InlineData("battle-hud")]
    [InlineData("game-result")]
    [InlineData("stop-round")]
    public void TheBattlesWindowsStayAsKept(string picture)
    {
        EnterArena(960, 540);
        Populate();
        EngineLoop.RunFrames(60, StepFrame);
        UIManager ui = UIManager.Instance!;

        switch (picture)
        {
            case "battle-hud":
                new BattleLogEvent("Cael", "Dorn").Launch();
                new BattleLogEvent("Alda", "Brunhild").Launch();
                new BattleLogEvent("Eira", "Cael").Launch();
                EngineLoop.RunFrames(30, StepFrame);
                break;
            case "game-result":
                DataStorage.SetString(DataStorage.StorageKey.PlayerName, "Alda");
                // The lifetime of 125 seconds is what the assertion below reads back as 2:05, so
                // the two have to change together.
                RoundStatisticModel.Instance.Setup(place: 3, kills: 7, madeDamage: 1240, receivedDamage: 860, food: 23, lifetime: 125);
                ui.ShowPopup<GameResultWidget>(null);
                EngineLoop.RunFrames(100, StepFrame);
                Assert.Equal("2:05", ui.GetWindow<GameResultWidget>()!.Items[5].LabelScore!.Text);
                break;
            default:
                // The click must really land on the button, and after the wait the pause widget
                // must be hidden; otherwise the picture would be compared in the wrong state.
                Assert.Equal(ClickOutcome.Clicked, UiDriver.Click(ui.GetWindow<PauseGameWidget>()!.BtnPause!));
                EngineLoop.RunFrames(40, StepFrame);
                Assert.False(ui.GetWindow<PauseGameWidget>()!.IsShowing);
                break;
        }

        ReferencePicture.AssertMatches(picture);
        Assert.Empty(SpriteAtlas.MissingNames);
    }

    /// <summary>The hero where the camera looks, four others around it, and a top chart of the five.</summary>
    private static void Populate()
    {
        Vector2 centre = Centre();
        Hero.Instance.Name = "Alda";
        Hero.Instance.ActiveFightCharacterId = 1;
        // The nine-argument overload sets the shared figures; stamina is set on the returned
        // character, for the hero alone.
        Place(1, Hero.Instance, centre, 100f, 2, 170, 5600, CharacterModel.Smile.Type3).CharacterModel.StaminaPoints = 55;
        var chart = new TopChartModel();
        chart.Places.Add(new TopChartModel.PlaceData(1, "Eira", 42, 6, false));
        chart.Places.Add(new TopChartModel.PlaceData(2, "Cael", 35, 4, false));
        chart.Places.Add(new TopChartModel.PlaceData(3, "Alda", 28, 3, true));
        for (int i = 0; i < Others.Length; i++)
        {
            var (name, offset, yaw, level, hp, rating, smile) = Others[i];
            Place((short)(i + 2), new Player(i + 2) { Name = name }, centre + offset, yaw, level, hp, rating, smile);
        }
        chart.Places.Add(new TopChartModel.PlaceData(4, "Brunhild", 17, 2, false));
        chart.Places.Add(new TopChartModel.PlaceData(5, "Dorn", 9, 1, false));
        // Launched last, once the five characters stand and the chart holds its five places in
        // order.
        new TopChartEvent(TopChartEvent.Type.TopChartChanged, chart).Launch();
    }

    private static CharacterBehaviour Place(short id, Player owner, Vector2 at, float yaw, int level, int hp, int rating, CharacterModel.Smile smile)
    {
        // Body and weapon follow from the id, so a look is repeatable: id 4 gets body 1 and weapon
        // 5, while ids 1 and 5 share body 2.
        CharacterBehaviour character = Place(id, owner, at, yaw, (short)((id % 4) + 1), (short)((id % 7) + 1));
        CharacterModel model = character.CharacterModel;
        model.RoundLevel = level;
        model.HealthPoints = hp;
        model.Rating = rating;
        model.ActiveSmile = smile;
        return character;
    }
}
