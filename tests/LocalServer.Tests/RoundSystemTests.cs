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
            FightActor actor = fight.Join();
            actor.Round.MadeDamage = damage[i];
            actor.Round.Kills = kills[i];
        }

        fight.Round.Step();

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
        fight.State.TickCount = fight.State.RoundTicks + ticksPastTheEnd;

        fight.Round.Step();

        Assert.Equal(ends, fight.Round.EndedInStep);
        Assert.Equal(ends ? 1 : 0, fight.State.RoundsEnded);
        Assert.Equal(ends ? [player.Owner] : [], fight.Round.EndedRound.Select(r => r.Actor));
        Assert.DoesNotContain(fight.Round.EndedRound, r => r.Actor == watcher);
        Assert.Equal(ends, player.Dead);
        Assert.Equal(ends ? 2 : 0, fight.Round.EndedStanding.Length);
    }
}
