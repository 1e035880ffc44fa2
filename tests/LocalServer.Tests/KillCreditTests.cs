/*
 * Follows who is named as the killer once an actor has left the fight. The first test plays a
 * whole round with bots and makes hitters leave near its end; the other two set up a single
 * situation by hand, once with the actor present and once gone, so that the credited case stands
 * as the control. The hand-built fights are stepped between the log's BeginStep and EndStep, and
 * what was reported is read after that.
 */
using System.Collections.Generic;
using System.Numerics;
using Karnholt.LocalServer.Tests.Support;
using Xunit;
using EventType = Karnholt.FightUpdateNetworkCode.EventParam.FightInfoParam.EventType;

namespace Karnholt.LocalServer.Tests;

/// <summary>A kill names its killer to every client, and a client forgets an actor at its leave.</summary>
public sealed class KillCreditTests
{
    [Fact]
    public void NoKillIsCreditedToAnActorThatLeftTheRoom()
    {
        FightSimulation simulation = HandBuiltFight.Simulation(new RoomSettings { RoundSeconds = 10 }, 42, out IFightMembership membership);
        simulation.Roster.FillWithBots();
        var left = new HashSet<int>();
        var hitBeforeLeaving = new HashSet<int>();
        var credited = new List<string>();
        while (simulation.RoundsEnded == 0)
        {
            FightStepResult step = simulation.Step();
            // Holds the first suitable hitter of the step, who leaves only after its events have
            // been gone through. A kill in the same step as the hit is therefore not counted
            // against an actor who was still there.
            FightActor? leaver = null;
            foreach (FightEvent e in step.Events)
            {
                if (e.Type == EventType.CharacterWasKilled && left.Contains(e.Actor.ActorId))
                {
                    credited.Add("tick " + e.Tick + ": character " + e.CharacterId + " killed by actor " + e.Actor.ActorId + ", who left");
                }
                // In the round's last seconds a hitter whose target stands leaves: the round's end still kills the target.
                if (e.Type == FightEvent.Hit && leaver == null && e.Character!.Alive && simulation.Round.SecondsLeft < CombatSystem.KillCreditSeconds - 1)
                {
                    // The limit of KillCreditSeconds less one second means that the hit is still
                    // recent enough to earn credit when the round ends, which is the case under
                    // test.
                    leaver = e.Actor;
                    hitBeforeLeaving.Add(e.CharacterId);
                }
            }
            if (leaver != null)
            {
                left.Add(leaver.ActorId);
                membership.Leave(leaver);
            }
        }

        // Without a hitter who left, the check below would pass without having tested anything.
        Assert.NotEmpty(hitBeforeLeaving);
        Assert.Empty(credited);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AtTheRoundsEndACharacterLastHitByAnActorThatLeftFallsAsDied(bool hitterLeft)
    {
        var fight = new HandBuiltFight(roundSeconds: 10);
        FightCharacter hitter = fight.Put(new Vector2(-300f, 0f));
        FightCharacter victim = fight.Put(new Vector2(300f, 0f));
        // Puts the fight at the end of the round without playing it. The hit is dated one tick
        // earlier, so only the hitter's leaving can cost the credit.
        fight.State.TickCount = fight.State.RoundTicks;
        victim.LastHitBy = hitter.Owner;
        victim.LastHitTick = fight.State.TickCount - 1;
        if (hitterLeft)
        {
            fight.Leave(hitter.Owner);
        }

        fight.State.Log.BeginStep();
        fight.Round.Step();
        fight.State.Log.EndStep();

        // Single also makes sure that the victim falls once, not as both killed and died.
        FightEvent death = Assert.Single(fight.State.Log.Events.Reported.ToArray(), e => e.CharacterId == victim.Id && e.Type is EventType.CharacterWasKilled or EventType.CharacterDied);
        Assert.Equal(hitterLeft ? EventType.CharacterDied : EventType.CharacterWasKilled, death.Type);
        // A death without a killer names the victim's own actor.
        Assert.Equal(hitterLeft ? victim.Owner : hitter.Owner, death.Actor);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AProjectileOfAnActorThatLeftHitsNobodyInItsName(bool throwerLeft)
    {
        var fight = new HandBuiltFight();
        (FightCharacter thrower, FightCharacter target, FightProjectile p) = fight.ThrowAtAnEnemy();
        int health = target.Health;
        if (throwerLeft)
        {
            fight.Leave(thrower.Owner);
        }

        fight.State.Log.BeginStep();
        // Only the projectiles are stepped, so nothing else can hurt the target. The bound of ten
        // seconds of ticks keeps a projectile that never ends from hanging the test.
        for (int step = 0; step < 10 * RoomSettings.TicksPerSecond && p.Active; step++)
        {
            fight.Projectiles.Step();
        }
        fight.State.Log.EndStep();

        Assert.False(p.Active);
        Assert.Equal(throwerLeft ? health : health - p.Damage, target.Health);
        // The whole flight lies within one BeginStep and EndStep, so this counts the hits of all
        // its ticks.
        Assert.Equal(throwerLeft ? 0 : 1, fight.State.Log.Hits.Reported.Length);
    }
}
