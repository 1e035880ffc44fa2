/*
 * Shows one system popup per case with the English texts loaded, runs thirty frames and compares
 * the capture with the kept picture named after the case. A separate fact checks the comparison
 * itself on small bitmaps built in memory, without showing a window. Together they cover both the
 * looks and the limits by which the looks are judged.
 */
using Core;
using Engine;
using Engine.Rendering;
using SkiaSharp;
using Xunit;

namespace Karnholt.Tests.Shell;

/// <summary>
/// The loading screen and each system popup as the player sees them, against pictures kept in the tests. Refresh the
/// pictures after a wanted change of look: KARNHOLT_REFRESH_PICTURES=1 dotnet test tests/Karnholt.Tests --filter ReferencePictureTests
/// </summary>
public sealed class ReferencePictureTests : WindowTest
{
    public ReferencePictureTests()
    {
        Screen.SetResolution(960, 540);
        // The texts are loaded before a popup is shown, since some cases pass bracketed language
        // keys rather than finished text.
        LangStorage.Instance.Init(Resources.LoadText("Config/language/en")!);
    }

    [Theory]
    [InlineData("loading-screen")]
    [InlineData("loading")]
    [InlineData("notification")]
    [InlineData("action")]
    [InlineData("yes-no")]
    [InlineData("connecting")]
    [InlineData("server-update")]
    [InlineData("update")]
    public void ThePictureStaysAsKept(string popup)
    {
        switch (popup)
        {
            case "loading-screen":
                Ui.ShowPopup<SceneLoadingWindow>(null);
                // The bar is set by hand to 0.6 after the popup is shown, because the window is
                // looked up only then.
                Ui.GetWindow<SceneLoadingWindow>()!.SpriteFill!.FillAmount = 0.6f;
                break;
            case "loading":
                Ui.ShowPopup<LoadingWindow>(null);
                break;
            case "notification":
                Ui.ShowPopup<InGameNotificationWindow>(new InGameNotificationWindowArgs("[notification_serverRequestFailed]"));
                break;
            case "action":
                Ui.ShowPopup<InGameActionWindow>(new InGameActionWindowArgs("[notification_internetConnectionError]", 0f, InGameActionWindow.PositionType.PositionMiddle));
                break;
            case "yes-no":
                Ui.ShowPopup<YesNoWindow>(new YesNoWindowArgs(YesNoWindow.QuestionType.QuestionSelectServer, null));
                break;
            case "connecting":
                // The popup reads the connection manager, which this test leaves out.
                ExpectMissingManager<GameServerConnectionManager>();
                Ui.ShowPopup<ConnectingWindow>(null);
                break;
            case "server-update":
                Ui.ShowPopup<ServerUpdateWindow>(null);
                break;
            default:
                Ui.ShowPopup<UpdateWindow>(null);
                break;
        }
        EngineLoop.RunFrames(30, StepFrame);

        ReferencePicture.AssertMatches(popup);
        Assert.Empty(SpriteAtlas.MissingNames);
    }

    /// <summary>
    /// The bitmap has 10,000 pixels, so the tolerance of 0.003 allows 30 differing ones. The 31
    /// white pixels give 0.0031, just past it.
    /// </summary>
    [Fact]
    public void APictureDriftsPastTheToleranceOnlyWhenEnoughPixelsChange()
    {
        using var kept = new SKBitmap(100, 100);
        kept.Erase(new SKColor(40, 40, 40));
        using SKBitmap noisy = kept.Copy();
        using SKBitmap marked = kept.Copy();
        // A hundred pixels change, but by exactly the channel tolerance. Only a larger difference
        // counts, so the drift stays 0.
        for (int i = 0; i < 100; i++)
        {
            noisy.SetPixel(i, i, new SKColor(40 + ReferencePicture.ChannelTolerance, 40, 40));
        }
        for (int i = 0; i < 31; i++)
        {
            marked.SetPixel(i, 50, SKColors.White);
        }

        Assert.Equal(0d, ReferencePicture.Drift(kept, noisy));
        Assert.True(ReferencePicture.Drift(kept, marked) > ReferencePicture.DriftTolerance);
        // Half the width: the sizes are compared before any pixel, and a mismatch returns a full
        // drift of 1.
        using var smaller = new SKBitmap(50, 100);
        Assert.Equal(1d, ReferencePicture.Drift(kept, smaller));
    }
}
