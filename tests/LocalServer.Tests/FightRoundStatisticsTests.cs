/*
 * Feeds FightRoundStatistics hand-picked ticks and checks the figures it gives back. ResetRound
 * comes first, as it sets the tick the round is measured from; TrackPlace, Struck, EndLife and
 * StartLife then move it on in tick order. TopTicks and PeaceTicks take the current tick, so a run
 * still open counts too.
 */
using Xunit;

namespace Karnholt.LocalServer.Tests;

/// <summary>The round's figures the quests judge: the longest times at the chart's first places and without striking.</summary>
public sealed class FightRoundStatisticsTests
{
    /// <summary>
    /// The place after the ranking of each step from step 1 (or the round's first, 0), a place of the chart, and the
    /// longest unbroken time there or better.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 1, 1, 2, 1 }, 1, 3)]
    [InlineData(new[] { 1, 1, 1, 2, 1 }, 2, 4)]
    [InlineData(new[] { 2, 1, 1, 1, 1, 1 }, 1, 4)]
    [InlineData(new[] { 3, 3, 3 }, 2, 0)]
    [InlineData(new[] { 5, 5, 6 }, 5, 2)]
    [InlineData(new[] { 6, 6, 6 }, 5, 0)]
    [InlineData(new[] { 0, 0, 1 }, 1, 0)]
    [InlineData(new[] { 1, 1, 1 }, 1, 2, 0)]
    [InlineData(new[] { 1, 2, 2 }, 1, 1, 0)]
    public void TheLongestTimeAtAPlaceOrBetterCountsOnlyUnbrokenRuns(int[] places, int place, long longest, int firstTick = 1)
    {
        var round = new FightRoundStatistics();
        round.ResetRound(0, standing: true);
        for (int i = 0; i < places.Length; i++)
        {
            round.Place = places[i];
            round.TrackPlace(firstTick + i);
        }

        // A run lasts from the tick the place is reached to the tick it is lost, or to the tick
        // asked about. Places 2, 1, 1, 1, 1, 1 from tick 1 hold the first place from tick 2 to
        // tick 6, which makes 4, not 5. TopTicks counts places from zero, hence the place less
        // one.
        Assert.Equal(longest, round.TopTicks(place - 1, firstTick + places.Length - 1));
    }

    [Fact]
    public void TheLongestTimeWithoutStrikingRunsFromEachDeployOrStrikeToTheNextStrikeOrTheFall()
    {
        var round = new FightRoundStatistics();
        round.ResetRound(0, standing: true);
        round.Struck(10);
        round.Struck(15);
        // The run open since the strike at 15 is only 4 long at tick 19, under the 10 before the
        // first strike; by tick 35 it is 20.
        Assert.Equal(10, round.PeaceTicks(19));
        Assert.Equal(20, round.PeaceTicks(35));

        round.EndLife(40);
        // Dead, the character neither strikes nor is at peace.
        round.Struck(45);
        // The run from 15 to the fall at 40 stays the longest: the 60 ticks spent dead add
        // nothing.
        Assert.Equal(25, round.PeaceTicks(100));

        round.StartLife(100);
        Assert.Equal(25, round.PeaceTicks(120));
        Assert.Equal(30, round.PeaceTicks(130));
    }

    [Fact]
    public void ALifesBestFiguresAreKeptAtItsFallAndTheNextLifeStartsFromNothing()
    {
        var round = new FightRoundStatistics();
        round.ResetRound(0, standing: true);
        (round.LifeReceivedDamage, round.LifeMadeDamage, round.LifeSteaks) = (30, 10, 2);
        round.EndLife(10);
        round.StartLife(20);
        (round.LifeReceivedDamage, round.LifeMadeDamage, round.LifeSteaks) = (20, 40, 1);
        round.EndLife(30);

        // Each figure keeps its own best: damage received and steaks come from the first life,
        // damage made from the second.
        Assert.Equal((30, 40, 2), (round.MostReceivedDamage, round.MostMadeDamage, round.MostSteaks));
        Assert.Equal((0, 0, 0), (round.LifeReceivedDamage, round.LifeMadeDamage, round.LifeSteaks));
    }

    [Fact]
    public void ARoundStartsFromNothingAndOnlyAStandingCharacterIsAtPeaceFromItsStart()
    {
        // The figures start away from zero, so that one ResetRound left behind would show.
        var round = new FightRoundStatistics { Place = 1, Kills = 2, MadeDamage = 3, ReceivedDamage = 4, Food = 5, Gold = 6, Silver = 7, LifetimeTicks = 8, TopKills = 9 };
        (round.LongestPeaceTicks, round.MostReceivedDamage, round.MostMadeDamage, round.MostSteaks) = (9, 9, 9, 9);
        round.Resources[0] = 1;
        round.LongestTopTicks[0] = 1;
        round.KillTicks.Add(3);

        round.ResetRound(50, standing: false);
        Assert.False(round.PlayedRound);
        // Had the character been standing, this would be 10, from tick 50 to tick 60.
        Assert.Equal(0, round.PeaceTicks(60));
        Assert.Equal(0, round.TopTicks(0, 60));
        Assert.Equal((0, 0, 0, 0, 0, 0, 0, 0L, 0), (round.Kills, round.MadeDamage, round.ReceivedDamage, round.Food, round.Gold, round.Silver, round.Points, round.LifetimeTicks, round.TopKills));
        Assert.Equal((0, 0, 0), (round.MostReceivedDamage, round.MostMadeDamage, round.MostSteaks));
        Assert.Equal(0, round.Resources[0]);
        Assert.Empty(round.KillTicks);

        round.ResetRound(70, standing: true);
        Assert.True(round.PlayedRound);
        Assert.Equal((70L, 10L), (round.JoinedRoundTick, round.PeaceTicks(80)));
    }
}
