using System;
using System.Numerics;
using Karnholt.LocalServer.Tests.Support;
using Xunit;
using Flags = Karnholt.InputNetworkCode.RequestParam.Flags;

namespace Karnholt.LocalServer.Tests;

/// <summary>
/// What time and health do to a character put by hand. Character 1's levels hold 0 to 100, 80 to 200, 180 to 400 and
/// 380 to 800 health; past the first, it loses a point every 5 s at level 2.
/// </summary>
public sealed class ConditionSystemTests
{
    /// <summary>Steps of level 2's wasting period.</summary>
    private const int Period = 5 * RoomSettings.TicksPerSecond;

    /// <summary>(level, health, level after, health after): each edge of the levels' health on both sides, and the cap.</summary>
    [Theory]
    [InlineData(1, 99, 1, 99)]
    [InlineData(1, 100, 2, 100)]
    [InlineData(2, 80, 2, 80)]
    [InlineData(2, 79, 1, 79)]
    [InlineData(1, 250, 3, 250)]
    [InlineData(4, 100, 2, 100)]
    [InlineData(3, 380, 3, 380)]
    [InlineData(3, 400, 4, 400)]
    [InlineData(4, 800, 4, 800)]
    [InlineData(1, 801, 4, 800)]
    public void TheRoundLevelFollowsTheHealthAndTheLastLevelsMostIsTheCap(int level, int health, int levelAfter, int healthAfter)
    {
        var fight = new HandBuiltFight();
        FightCharacter c = fight.Put(Vector2.Zero);
        c.Level = level;
        c.Health = health;

        ConditionSystem.UpdateLevel(c);

        Assert.Equal((levelAfter, healthAfter), (c.Level, c.Health));
    }

    /// <summary>A character at level 2 loses a point only when a whole period has passed, and never its last.</summary>
    [Theory]
    [InlineData(1, Period, 0)]
    [InlineData(2, Period - 1, 0)]
    [InlineData(2, Period, 1)]
    [InlineData(2, 2 * Period, 2)]
    public void PastTheFirstLevelACharacterWastesAPointEachPeriod(int level, int steps, int lost)
    {
        var fight = new HandBuiltFight();
        FightCharacter c = fight.Put(Vector2.Zero);
        c.Health = level == 1 ? 90 : 150;
        c.Level = level;
        int health = c.Health;

        for (int i = 0; i < steps; i++)
        {
            ConditionSystem.Step(c, 0, HandBuiltFight.LevelOf(c));
        }

        Assert.Equal(health - lost, c.Health);
    }

    /// <summary>(the wasting timer before a step, lost): the step that brings it to the whole period takes the point.</summary>
    [Theory]
    [InlineData(5f - FightState.Dt, 1)]
    [InlineData(5f - FightState.Dt - 0.01f, 0)]
    public void APointGoesTheStepTheWastingTimerReachesThePeriod(float timer, int lost)
    {
        var fight = new HandBuiltFight();
        FightCharacter c = fight.Put(Vector2.Zero);
        c.Health = 150;
        c.Level = 2;
        c.HealthTimer = timer;

        ConditionSystem.Step(c, 0, HandBuiltFight.LevelOf(c));

        Assert.Equal(150 - lost, c.Health);
    }

    [Fact]
    public void WastingNeverTakesTheLastPoint()
    {
        var fight = new HandBuiltFight();
        FightCharacter c = fight.Put(Vector2.Zero);
        c.Health = 1;
        CharacterConfig.CharacterLevel wasting = c.Owner.Loadout.CharacterConfig.GetCharacterLevel(2);

        for (int i = 0; i < 2 * Period; i++)
        {
            ConditionSystem.Step(c, 0, wasting);
        }

        Assert.Equal(1, c.Health);
    }

    /// <summary>(seconds of protection left, after a step): it runs out a step at a time and stops at none.</summary>
    [Theory]
    [InlineData(1f, 1f - FightState.Dt)]
    [InlineData(FightState.Dt / 2f, 0f)]
    [InlineData(0f, 0f)]
    public void TheDeploysProtectionRunsOutAStepAtATime(float seconds, float after)
    {
        var fight = new HandBuiltFight();
        FightCharacter c = fight.Put(Vector2.Zero);
        c.ImmortalSeconds = seconds;

        ConditionSystem.Step(c, 0, HandBuiltFight.LevelOf(c));

        Assert.Equal(after, c.ImmortalSeconds, 5);
    }

    [Fact]
    public void AnEmoteShowsForItsPeriodThenEnds()
    {
        var fight = new HandBuiltFight();
        FightCharacter c = fight.Put(Vector2.Zero);
        int steps = (int)MathF.Ceiling(GameConfig.ShowSmilePeriod * RoomSettings.TicksPerSecond);

        ConditionSystem.Step(c, Flags.ShowSmile4 | Flags.ActivateAbility0, HandBuiltFight.LevelOf(c));
        Assert.Equal((4, GameConfig.ShowSmilePeriod), (c.Smile, c.SmileSeconds));
        for (int i = 1; i < steps; i++)
        {
            ConditionSystem.Step(c, 0, HandBuiltFight.LevelOf(c));
        }
        Assert.True(c.SmileSeconds > 0f);
        ConditionSystem.Step(c, 0, HandBuiltFight.LevelOf(c));
        ConditionSystem.Step(c, 0, HandBuiltFight.LevelOf(c));

        Assert.Equal(0f, c.SmileSeconds);
    }
}
