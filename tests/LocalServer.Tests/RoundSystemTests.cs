/*
 * Tests how the round system ranks actors, makes results and moves from one round to the next. The
 * tests write figures straight into an actor's Round, set the tick count near RoundTicks and call
 * Step, which ranks the actors and ends the round when its time is up. The ended round is then
 * read from EndedRound and EndedStanding, while the live figures already belong to the next one.
 * Events can be read only between a BeginStep and EndStep of the log and the step after.
 */
using System.Linq;
using System.Numerics;
using Karnholt.LocalServer.Tests.Support;
using Xunit;

namespace Karnholt.LocalServer.Tests;

/// <summary>The ranking and the round's end on clients put by hand.</summary>
public sealed class RoundSystemTests
{
    /// <summary>(made damage, kills) of players 1 to 3, and their ids by place: points first, then kills, then the earlier id.</summary>
    public static TheoryData<int[], int[], int[]> Standings() => new()
    {
        { [10, 30, 20], [0, 0, 0], [2, 3, 1] },
        // 50 damage are one kill's points: equal points, more kills first.
        { [50, 0, 0], [0, 1, 0], [2, 1, 3] },
        { [0, 0, 0], [0, 0, 0], [1, 2, 3] },
    };

    [Theory]
    [MemberData(nameof(Standings))]
    public void PlacesGoByPointsThenKillsThenTheEarlierId(int[] damage, int[] kills, int[] byPlace)
    {
        var fight = new HandBuiltFight();
        for (int i = 0; i < damage.Length; i++)
        {
            // Ids follow the order of joining, 1 to 3, which the last tie-break relies on.
            FightActor actor = fight.Join();
            actor.Round.MadeDamage = damage[i];
            actor.Round.Kills = kills[i];
        }

        fight.Round.Step();

        // Ranking holds the actors and Standing their figures, and both have to agree. Damage of
        // 10, 30 and 20 puts them in the order 2, 3, 1.
        Assert.Equal(byPlace, fight.Round.Ranking.ToArray().Select(a => a.ActorId));
        Assert.Equal(byPlace, fight.Round.Standing.ToArray().Select(s => s.ActorId));
        Assert.Equal([1, 2, 3], fight.Round.Ranking.ToArray().Select(a => a.Round.Place));
    }

    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    public void TheRoundEndsAtItsTimeWithAResultForEachClientThatDeployedInIt(int ticksPastTheEnd, bool ends)
    {
        var fight = new HandBuiltFight(roundSeconds: 10);
        FightCharacter player = fight.Put(Vector2.Zero);
        FightActor watcher = fight.Join();
        // One tick short of RoundTicks the round goes on; at exactly RoundTicks it ends.
        fight.State.TickCount = fight.State.RoundTicks + ticksPastTheEnd;

        fight.Round.Step();

        Assert.Equal(ends, fight.Round.EndedInStep);
        Assert.Equal(ends ? 1 : 0, fight.State.RoundsEnded);
        Assert.Equal(ends ? [player.Owner] : [], fight.Round.EndedRound.Select(r => r.Actor));
        Assert.DoesNotContain(fight.Round.EndedRound, r => r.Actor == watcher);
        Assert.Equal(ends, player.Dead);
        // The watcher never deployed, so it gets no result, yet it has a line in the standing: two
        // lines for one result.
        Assert.Equal(ends ? 2 : 0, fight.Round.EndedStanding.Length);
    }

    /// <summary>Whether the client leaves, steps since it joined the round, and whether it counts as the last of three.</summary>
    [Theory]
    [InlineData(true, (int)(GameConfig.LeaveRoundWithoutRatingPenaltyMinTime * RoomSettings.TicksPerSecond) - 1, true)]
    [InlineData(true, (int)(GameConfig.LeaveRoundWithoutRatingPenaltyMinTime * RoomSettings.TicksPerSecond), false)]
    [InlineData(false, 0, false)]
    [InlineData(true, (int)(GameConfig.LeaveRoundWithoutRatingPenaltyMinTime * RoomSettings.TicksPerSecond) - 1, true, 1000)]
    public void AClientLeavingEarlyInItsRoundCountsAsTheLastPlace(bool leaving, int ticksInTheRound, bool last, long joinedTick = 0)
    {
        var fight = new HandBuiltFight();
        fight.State.TickCount = joinedTick;
        FightActor leader = fight.Join();
        fight.Join();
        fight.Join();
        leader.Round.MadeDamage = 100;
        // The time is counted from the client's own join and not from the round's start. The row
        // that joins at tick 1000 would escape the penalty if the count began at 0.
        fight.State.TickCount = leader.Round.JoinedRoundTick + ticksInTheRound;

        (FightActor actor, RoundResult result, QuestRound quests) = fight.Round.ResultOf(leader, leaving);

        Assert.Equal((leader, leader.ActorId, leader.ActorId), (actor, result.UserId, quests.UserId));
        // The place stays the true one, first of three, even when the leave is punished. Only the
        // rating treats the client as last.
        Assert.Equal((1, 3, leaving), (result.Place, result.Players, result.LeftEarly));
        // Of three, the first gains two and the last loses two.
        Assert.Equal(last ? -2 : 2, result.RatingChange);
    }

    [Fact]
    public void ARoundEndsOnTheStandingOfItsLastStep()
    {
        var fight = new HandBuiltFight(roundSeconds: 10);
        FightCharacter first = fight.Put(Vector2.Zero);
        FightCharacter second = fight.Put(new Vector2(300f, 0f));
        first.Owner.Round.MadeDamage = 20;
        // In the step before the last, the first client still leads with 20 to 0.
        fight.State.TickCount = fight.State.RoundTicks - 1;
        fight.Round.Step();

        second.Owner.Round.MadeDamage = 30;
        fight.State.TickCount++;
        fight.Round.Step();

        // The last step has to rank again before it closes the round, or the 30 would come too
        // late. Results are in the order of joining here, the standing in the order of places.
        Assert.Equal([(first.Owner, 2), (second.Owner, 1)], fight.Round.EndedRound.Select(r => (r.Actor, r.Result.Place)));
        Assert.Equal([second.Owner.ActorId, first.Owner.ActorId], fight.Round.EndedStanding.ToArray().Select(s => s.ActorId));
    }

    [Fact]
    public void TheRoundOfAnEmptyRoomEndsWithoutALeader()
    {
        var fight = new HandBuiltFight(roundSeconds: 10);
        // With nobody in the room there is no leader to name, so the round ends without an event
        // and must not fail on the empty ranking.
        fight.State.TickCount = fight.State.RoundTicks;

        fight.State.Log.BeginStep();
        fight.Round.Step();
        fight.State.Log.EndStep();

        Assert.True(fight.Round.EndedInStep);
        Assert.Empty(fight.State.Log.Events.Reported.ToArray());
    }

    [Fact]
    public void TheNextRoundStartsFromNothingAtOnceWithTheEndedRoundsFiguresKeptAndItsLeaderNamed()
    {
        var fight = new HandBuiltFight(roundSeconds: 10);
        FightCharacter client = fight.Put(Vector2.Zero);
        FightCharacter bot = fight.Deploy(fight.JoinBot(), new Vector2(300f, 0f));
        // The same object is read again after the round's end: its live figures are reset in
        // place, and the Ended ones keep the old round.
        FightRoundStatistics round = client.Owner.Round;
        (round.MadeDamage, round.Kills, round.ReceivedDamage, round.Food, round.LifetimeTicks) = (7, 1, 5, 2, 45);
        bot.Owner.Round.MadeDamage = 200;
        fight.State.TickCount = fight.State.RoundTicks - 1;
        fight.Round.Step();
        // One tick before the end one tick's time is left; it is compared to nine digits because
        // it is a fraction.
        Assert.Equal(1.0 / RoomSettings.TicksPerSecond, fight.Round.SecondsLeft, 9);
        fight.State.TickCount++;

        fight.State.Log.BeginStep();
        fight.Round.Step();
        fight.State.Log.EndStep();

        // The next round starts within the step that ended the last, with its full ten seconds.
        Assert.Equal(10.0, fight.Round.SecondsLeft);
        (FightActor ended, RoundResult result, QuestRound _) = Assert.Single(fight.Round.EndedRound);
        // The bot gets no result but still takes the first place and counts among the two players.
        Assert.Equal((client.Owner, 2, 2), (ended, result.Place, result.Players));
        // The made damage gives 7 points and the kill 50; the other 20 come from the rest of the
        // figures set above.
        Assert.Equal(7 + 50 + 20, round.EndedPoints);
        Assert.Equal([2, 1, 7, 5, 2, 2], round.EndedStatistics);
        Assert.Equal([(bot.Owner.ActorId, 200, 0), (client.Owner.ActorId, 77, 1)], fight.Round.EndedStanding.ToArray());
        FightEvent roundEnded = Assert.Single(fight.State.Log.Events.Reported.ToArray(), e => e.Type == FightEvent.RoundEnded);
        Assert.Equal((bot.Owner, 0), (roundEnded.Actor, roundEnded.Amount));
        Assert.Equal(1, fight.State.RoundsEnded);
        // Everyone fell with the round, and may start again at once.
        Assert.True(client.Dead && bot.Dead);
        // A normal death would start the respawn wait. The round's end sets DiedTick back to -1,
        // so the request below is granted at once.
        Assert.All(fight.State.Actors, a => Assert.Equal((0, 0, -1L), (a.Round.Points, a.Round.Kills, a.Fighter.DiedTick)));
        Assert.Null(fight.Roster.RequestStart(client.Owner));
    }
}
