/*
 * Keeps one list for each kind of thing a fight step can report, and moves them all from step to
 * step together. BeginStep and EndStep pass the call on to every list, and FightStepResult reads
 * the Reported span of the same lists, so the log and its readers share one set of arrays.
 */
namespace Karnholt.LocalServer;

/// <summary>Where the systems write what a step did; <see cref="FightStepResult"/> is its read-only face.</summary>
internal sealed class FightStepLog(int pickups)
{
    /// <summary>
    /// Sized from the room's character limit, at sixteen events for each character.
    /// </summary>
    public StepList<FightEvent> Events { get; } = new(16 * FightState.MaxCharacters);

    public StepList<FightHit> Hits { get; } = new(8 * FightState.MaxCharacters);

    public StepList<FightCharacter> CharactersBorn { get; } = new(FightState.MaxCharacters);

    public StepList<FightCharacter> SwingsStarted { get; } = new(FightState.MaxCharacters);

    /// <summary>Ids, as a slot is reused.</summary>
    public StepList<short> CharactersGone { get; } = new(2 * FightState.MaxCharacters);

    public StepList<FightPickup> PickupsBorn { get; } = new(pickups);

    public StepList<short> PickupsGone { get; } = new(pickups);

    public StepList<FightProjectile> ProjectilesBorn { get; } = new(FightState.MaxProjectiles);

    public StepList<short> ProjectilesGone { get; } = new(FightState.MaxProjectiles);

    /// <summary>
    /// A list added to this class needs its call both here and in EndStep.
    /// </summary>
    public void BeginStep()
    {
        Events.BeginStep();
        Hits.BeginStep();
        CharactersBorn.BeginStep();
        SwingsStarted.BeginStep();
        CharactersGone.BeginStep();
        PickupsBorn.BeginStep();
        PickupsGone.BeginStep();
        ProjectilesBorn.BeginStep();
        ProjectilesGone.BeginStep();
    }

    public void EndStep()
    {
        Events.EndStep();
        Hits.EndStep();
        CharactersBorn.EndStep();
        SwingsStarted.EndStep();
        CharactersGone.EndStep();
        PickupsBorn.EndStep();
        PickupsGone.EndStep();
        ProjectilesBorn.EndStep();
        ProjectilesGone.EndStep();
    }
}
