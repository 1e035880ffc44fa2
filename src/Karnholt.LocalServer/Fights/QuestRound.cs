using System.Collections.Generic;

namespace Karnholt.LocalServer;

/// <summary>
/// What one human player did in one round, as the fight room reports it when the round ends: the figures the quest
/// table's conditions are judged by. Figures "in one life" are the best of the player's lives in the round, a life
/// ending with a death, with the round or with the leave.
/// </summary>
public sealed record QuestRound(int UserId)
{
    /// <summary>Characters defeated while each led the fight's top chart.</summary>
    public int TopCharacterKills { get; init; }

    /// <summary>The most damage taken in one life.</summary>
    public int MostDamageReceivedInOneLife { get; init; }

    /// <summary>The most damage dealt in one life.</summary>
    public int MostDamageDealtInOneLife { get; init; }

    /// <summary>Resources picked up in the round.</summary>
    public int ResourcesCollected { get; init; }

    /// <summary>The most steaks eaten in one life.</summary>
    public int MostSteaksInOneLife { get; init; }

    /// <summary>The longest time in seconds the player went without striking anyone.</summary>
    public int LongestSecondsWithoutStriking { get; init; }

    /// <summary>Seconds from the round's start of each of the player's kills, in order.</summary>
    public IReadOnlyList<float> KillTimes { get; init; } = [];

    /// <summary>
    /// The longest time in seconds held without a break at a place of the top chart or better: element 0 for the
    /// first place, element 4 for the top five.
    /// </summary>
    public IReadOnlyList<int> LongestSecondsInTopPlaces { get; init; } = [];
}
