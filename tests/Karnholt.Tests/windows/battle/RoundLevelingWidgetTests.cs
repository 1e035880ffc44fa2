/*
 * Checks the hero's lives bar: how its two fills follow the hit points and where the level
 * separators stand. The tests spawn a hero, show the widget, let it settle for a set time and read
 * its parts, with one test leaving the hero out.
 */
using Engine;
using Xunit;

namespace Karnholt.Tests.Windows.Battle;

/// <summary>The lives bar against the top level's 800 hit points of the default levels (0–100, 80–200, 180–400, 380–800).</summary>
public sealed class RoundLevelingWidgetTests : BattleWindowTest
{
    [Theory]
    [InlineData(800, 1f)]
    [InlineData(200, 0.25f)]
    [InlineData(0, 0f)]
    public void TheMainFillJumpsAndTheSecondaryReachesItAfterItsTime(int hp, float fill)
    {
        // Starts at 400 of 800, so both fills should rest at 0.5, a value that none of the rows
        // aims for; the later inequality checks rely on that.
        CharacterBehaviour hero = SpawnHeros(1, level: 4, hp: 400);
        RoundLevelingWidget widget = Show<RoundLevelingWidget>();
        EngineLoop.RunFor(2f, 0.02f);
        Assert.Equal(0.5f, widget.FillSecondary!.FillAmount, 4);

        hero.CharacterModel.HealthPoints = hp;
        Frames(1);
        Assert.Equal(fill, widget.FillMain!.FillAmount, 4);
        Assert.NotEqual(fill, widget.FillSecondary.FillAmount);
        // The secondary fill must still be short of its target after these 1.7 seconds and be
        // there 0.2 seconds later.
        EngineLoop.RunFor(1.7f, 0.02f);
        Assert.NotEqual(fill, widget.FillSecondary.FillAmount);
        EngineLoop.RunFor(0.2f, 0.02f);
        Assert.Equal(fill, widget.FillSecondary.FillAmount, 4);
    }

    /// <summary>
    /// A separator stands at the top of its level until that level is passed, then at its bottom.
    /// The second one moves from 462 × 200 / 800 = 115.5 to 462 × 80 / 800 = 46.2 at level 3.
    /// </summary>
    [Theory]
    // level → each separator's x (462 × its health / 800) and which highlights show
    [InlineData(1, 57.75f, 115.5f, 231f, false, false, false)]
    [InlineData(2, 0f, 115.5f, 231f, true, false, false)]
    [InlineData(3, 0f, 46.2f, 231f, true, true, false)]
    [InlineData(4, 0f, 46.2f, 103.95f, true, true, true)]
    public void TheSeparatorsStandAtTheLevelsBoundsAndTheHighlightsMarkThosePassed(int level, float x1, float x2, float x3, bool h1, bool h2, bool h3)
    {
        SpawnHeros(1, level: level, hp: 100);
        RoundLevelingWidget widget = Show<RoundLevelingWidget>();
        EngineLoop.RunFor(0.3f, 0.02f);

        Assert.Equal([x1, x2, x3], System.Array.ConvertAll(widget.Separators, s => System.MathF.Round(s!.LocalPosition.X, 2)));
        Assert.Equal([h1, h2, h3], System.Array.ConvertAll(widget.SeparatorHovers, h => h!.ActiveSelf));
    }

    [Fact]
    public void WithoutAFightCharacterTheBarIsLeftAlone()
    {
        RoundLevelingWidget widget = Show<RoundLevelingWidget>();
        // An odd value that no widget update would produce by chance, so any write to the bar
        // shows.
        widget.FillMain!.FillAmount = 0.3f;
        Frames(5);

        Assert.Equal(0.3f, widget.FillMain.FillAmount);
    }
}
