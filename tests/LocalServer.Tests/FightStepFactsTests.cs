/*
 * Fills the record lists of a hand-built step and checks the facts read back from them: an actor's
 * own hits, the swings and projectiles begun in the step, and whether a character died in it or
 * earlier. Each test writes its records first and only then reads the step.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Karnholt.LocalServer.Tests.Support;
using Xunit;

namespace Karnholt.LocalServer.Tests;

/// <summary>What the replicator reads of a step, from the step's lists.</summary>
public sealed class FightStepFactsTests
{
    [Theory]
    [InlineData(FightStepFacts.MaxHitsTold - 1)]
    [InlineData(FightStepFacts.MaxHitsTold)]
    [InlineData(FightStepFacts.MaxHitsTold + 1)]
    public void AnActorIsToldItsOwnFirstHitsInTheirOrderUpToTheCap(int hits)
    {
        var fight = new HandBuiltRecords();
        FightActor other = fight.Characters[1].Owner;
        for (int i = 0; i < hits; i++)
        {
            // Another actor's hit goes in before each of the client's own, so hits that are
            // skipped must not use up the cap.
            fight.Hits.Add(new FightHit(other, 50, 1));
            fight.Hits.Add(new FightHit(fight.Client, (short)(10 + i), i == 0 ? 100_000 : i));
        }

        short[] told = fight.Step.HitsOf(fight.Client).ToArray();

        int kept = Math.Min(hits, FightStepFacts.MaxHitsTold);
        // The answer is a flat run of id and damage pairs. Damage too large for a short is held at
        // its maximum: 100000 on the first hit gives 10, 32767, 11, 1 and so on.
        short[] expected = Enumerable.Range(0, kept).SelectMany(i => new[] { (short)(10 + i), i == 0 ? short.MaxValue : (short)i }).ToArray();
        Assert.Equal(expected, told);
    }

    [Fact]
    public void OnlyTheCharactersThatBeganASwingAndTheProjectilesThrownInTheStepAreNew()
    {
        var fight = new HandBuiltRecords();
        fight.SwingsStarted.Add(fight.Characters[0]);
        fight.SwingsStarted.Add(fight.Characters[63]);
        fight.Thrown.Add(fight.Projectiles[5]);

        FightStepFacts step = fight.Step;
        var swinging = new List<int>();
        foreach (FightCharacter c in fight.Characters)
        {
            if (step.SwingStarted(c))
            {
                swinging.Add(c.Slot);
            }
        }
        var thrown = new List<short>();
        foreach (FightProjectile p in fight.Projectiles)
        {
            if (step.JustCreated(p))
            {
                thrown.Add(p.Id);
            }
        }

        Assert.Equal([0, 63], swinging);
        Assert.Equal([fight.Projectiles[5].Id], thrown);
    }

    /// <summary>Whether the character is dead, the step it died against the step's, and whether it just died or lies from before.</summary>
    [Theory]
    [InlineData(false, 0, false, false)]
    [InlineData(false, -1, false, false)]
    [InlineData(true, 0, true, false)]
    [InlineData(true, -1, false, true)]
    public void ACharacterJustDiedInTheStepOfItsDeathAndLiesAfterIt(bool dead, int diedBefore, bool justDied, bool lying)
    {
        var fight = new HandBuiltRecords();
        FightCharacter c = fight.Characters[1];
        c.Dead = dead;
        // An offset of 0 is a death in this very step, and -1 one in the step before. The rows
        // with a living character show that the tick alone makes it neither just died nor lying.
        c.DiedTick = fight.Tick + diedBefore;

        FightStepFacts step = fight.Step;

        Assert.Equal((justDied, lying), (step.JustDied(c), step.Lying(c)));
    }
}
