/*
 * Puts one entry of each kind into the step log between BeginStep and EndStep and checks that it
 * is reported after that step and gone after the next, empty one. The entries come from a real
 * fight state, but the log is driven by hand.
 */
using Xunit;

namespace Karnholt.LocalServer.Tests;

/// <summary>What the systems write of a step, as the updates read it.</summary>
public sealed class FightStepLogTests
{
    [Fact]
    public void EachKindOfWhatAStepDidIsReportedWithItsOwnStepAndNotAgainWithTheNext()
    {
        var fight = new Support.HandBuiltFight();
        FightStepLog log = fight.State.Log;
        FightActor actor = fight.Join();
        FightCharacter c = fight.State.Characters[0];
        FightPickup pickup = fight.State.Pickups[0];
        FightProjectile projectile = fight.State.Projectiles[0];
        // An empty step comes first, so the counts below belong to a later step and not to the
        // log's initial state.
        log.BeginStep();
        log.EndStep();
        log.BeginStep();
        log.Events.Add(new FightEvent(FightEvent.RoundEnded, actor, null, 0));
        log.Hits.Add(new FightHit(actor, 1, 10));
        log.CharactersBorn.Add(c);
        log.SwingsStarted.Add(c);
        log.CharactersGone.Add(1);
        log.PickupsBorn.Add(pickup);
        log.PickupsGone.Add(2);
        log.ProjectilesBorn.Add(projectile);
        log.ProjectilesGone.Add(3);
        log.EndStep();
        // A local function, so that the reported lengths are read afresh at each check and not
        // kept from the first.
        int[] Counts() =>
        [
            log.Events.Reported.Length, log.Hits.Reported.Length, log.CharactersBorn.Reported.Length, log.SwingsStarted.Reported.Length,
            log.CharactersGone.Reported.Length, log.PickupsBorn.Reported.Length, log.PickupsGone.Reported.Length,
            log.ProjectilesBorn.Reported.Length, log.ProjectilesGone.Reported.Length,
        ];
        Assert.All(Counts(), n => Assert.Equal(1, n));

        log.BeginStep();
        log.EndStep();

        Assert.All(Counts(), n => Assert.Equal(0, n));
    }
}
