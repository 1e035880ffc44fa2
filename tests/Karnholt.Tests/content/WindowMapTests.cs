/*
 * Checks that a booted client maps window types to their exact template names, looked up through
 * UIManagerMap.GetPrefab without opening a window.
 */
using System;
using Xunit;

namespace Karnholt.Tests.Shell;

public sealed class WindowMapTests : KarnholtTest
{
    public WindowMapTests()
        : base(bootsClient: true)
    {
    }

    [Theory]
    [InlineData(typeof(TutorialWindow), "tutorial_window")]
    [InlineData(typeof(BattleStaminaWidget), "battle_stamina_widget")]
    [InlineData(typeof(StopRoundWindow), "stop_round_window")]
    public void TheBootedClientMapsEvenTheClassesNothingOpens(Type window, string template)
    {
        Assert.Equal(template, UIManagerMap.GetPrefab(window));
    }
}
