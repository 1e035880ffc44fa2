using System.Numerics;
using Engine;
using Engine.UI;
using Karnholt.Server;
using Karnholt.Tests.Windows;
using Xunit;

namespace Karnholt.Tests.Content;

/// <summary>
/// A dialog's frame takes the touches its buttons miss, so nothing under it is pressed through it; the quest popup
/// stands over the fight without a fog and leaves them to the play below.
/// </summary>
public sealed class DialogTouchTests : LobbyTest
{
    /// <summary>How far in from the frame's bottom left corner the press lands, in UI units: on the frame, clear of its widgets.</summary>
    private static readonly Vector2 InFromCorner = new(24f, 24f);

    public DialogTouchTests()
    {
        Screen.SetResolution(1280, 720);
        ClientHost.AddManagers(typeof(SocialProgressManager), typeof(QuestManager));
        GiveHero(gold: 1250, rating: 37, quests: [(5, 3, 3)]);
        OpenLobby();
    }

    [Theory]
    [InlineData(nameof(YesNoWindow), true)]
    [InlineData(nameof(SettingsWindow), true)]
    [InlineData(nameof(SocialConnectWindow), true)]
    [InlineData(nameof(RateGameWindow), true)]
    [InlineData(nameof(QuestActionWindow), false)]
    public void APressOnTheFrameStaysWithTheDialogUnlessItStandsOverThePlay(string shown, bool frameTakesIt)
    {
        System.Func<Window?> window = Show(shown);
        Frames(40);
        Window shownWindow = window()!;
        Sprite frame = shownWindow.WindowObject!.Transform.Find("Background")!.GameObject.GetComponent<Sprite>()!;
        var mark = new GameObject("Mark", frame.Transform);
        mark.Transform.LocalPosition = new Vector3(new Vector2(-frame.Width * 0.5f, -frame.Height * 0.5f) + InFromCorner, 0f);

        GameObject? hit = UiSystem.HitTest(UiDriver.ScreenPointOf(mark.Transform)!.Value);

        if (frameTakesIt)
        {
            Assert.Same(frame.GameObject, hit);
        }
        else
        {
            Assert.False(hit != null && hit.Transform.IsChildOf(shownWindow.Transform), hit?.Name + " of the popup took the press");
        }
    }

    /// <summary>Opens the window; the answer finds it once it has come up.</summary>
    private static System.Func<Window?> Show(string shown)
    {
        switch (shown)
        {
            case nameof(YesNoWindow):
                Ui.ShowPopup<YesNoWindow>(new YesNoWindowArgs(YesNoWindow.QuestionType.QuestionSelectServer, null));
                return Ui.GetWindow<YesNoWindow>;
            case nameof(SettingsWindow):
                Ui.ShowWindow<SettingsWindow>(null);
                return Ui.GetWindow<SettingsWindow>;
            case nameof(SocialConnectWindow):
                Ui.ShowWindow<SocialConnectWindow>(null);
                return Ui.GetWindow<SocialConnectWindow>;
            case nameof(RateGameWindow):
                Ui.ShowWindow<RateGameWindow>(null);
                return Ui.GetWindow<RateGameWindow>;
            default:
                new ServerEventWrapper(new ServerEvent(EventOperationCode.QuestProgress, new() { [CompleteQuestNetworkCode.EventParam.QuestConfigId] = (short)5 }, false, false, 1)).Launch();
                return Ui.GetWindow<QuestActionWindow>;
        }
    }
}
