/*
 * Opens the rating screen while no translation is loaded and loads the text afterwards, to see the
 * season label appear on its own. The constructor starts the UI and the models without a lobby and
 * answers each request with a complete table. The test must see the rows before it calls Init,
 * since they prove that the table came first.
 */
using Core;
using Engine;
using Engine.UI;
using Karnholt.Tests.Session;
using Karnholt.Tests.Session.Operations;
using Xunit;

namespace Karnholt.Tests.Windows;

/// <summary>The season's label needs both the table and its translated text, whichever comes last; here the texts do.</summary>
public sealed class TopRatingSeasonLabelTests : SessionTest
{
    public TopRatingSeasonLabelTests()
        : base(prepare: static () => UiRoot.Create(), managers: [typeof(UIManager), typeof(ModelManager)])
    {
        ImmortalSingletonManager.Instance.InitializeSingletons();
        // A fixed UTC zone keeps the expected date, 01.01.27, the same on every machine.
        Clock.UseManual(zone: System.TimeZoneInfo.Utc).FollowsFrames = false;
        ConnectEncrypted();
        Answer = static request =>
        {
            Realtime.OperationResponse response = Reply(request, 0);
            foreach ((byte key, object? value) in RatingOperationTests.Table(3, seasonEnd: 1_798_761_600L, avatar: Fixtures.LoopbackHttpServer.RefusedUrl()))
            {
                response.Parameters[key] = value;
            }
            return response;
        };
    }

    [Fact]
    public void TheLabelWaitsForTheTranslationThatComesAfterTheTable()
    {
        UIManager.Instance!.ShowWindow<TopRatingWindow>(null);
        TopRatingWindow window = UIManager.Instance.GetWindow<TopRatingWindow>()!;
        Assert.True(FramesUntil(() => window.RatinsItem[0].GameObject.ActiveSelf));
        Assert.False(window.LabelSeasonUntil!.GameObject.ActiveSelf);

        // No frame runs between this and the checks, so the label has to be filled within the call
        // itself.
        LangStorage.Instance.Init("{\"Configs\":{\"[TopRating_seasonDesc]\":\"Until {0}\"}}");

        Assert.True(window.LabelSeasonUntil.GameObject.ActiveSelf);
        Assert.Equal("Until 01.01.27", window.LabelSeasonUntil.Text);
    }
}
