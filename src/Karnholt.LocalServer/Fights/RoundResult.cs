using System;

namespace Karnholt.LocalServer;

/// <summary>
/// A player's round, as stored with the hero it changed: what they did in it (the six figures the result screen
/// shows among them) and what it gave them.
/// </summary>
/// <param name="UserId">The player.</param>
/// <param name="Place">Place by points among everyone in the room at the round's end (or at the player's leave), from 1.</param>
/// <param name="Players">Players, clients and bots, the place was counted among.</param>
/// <param name="Kills">Characters the player's characters killed this round.</param>
/// <param name="Deaths">The player's characters that died this round.</param>
/// <param name="MadeDamage">Damage the player's characters dealt.</param>
/// <param name="ReceivedDamage">Damage the player's characters took.</param>
/// <param name="Food">Food the player's characters ate.</param>
/// <param name="LifetimeSeconds">Seconds the player's characters were alive this round.</param>
/// <param name="Points">The top chart's points.</param>
/// <param name="RatingChange">What the round did to the rating (after the bounds 0 and the greatest rating).</param>
/// <param name="Experience">Experience gained.</param>
/// <param name="Gold">Gold taken from coins.</param>
/// <param name="Silver">Silver taken from coins.</param>
/// <param name="Resources">Resource1 to Resource8 taken.</param>
/// <param name="LeftEarly">The player left the round before its end.</param>
public sealed record RoundResult(
    int UserId,
    int Place,
    int Players,
    int Kills,
    int Deaths,
    int MadeDamage,
    int ReceivedDamage,
    int Food,
    int LifetimeSeconds,
    int Points,
    int RatingChange,
    int Experience,
    int Gold,
    int Silver,
    ReadOnlyMemory<int> Resources,
    bool LeftEarly);
