namespace Karnholt.LocalServer;

/// <summary>One hit of a step: <see cref="Attacker"/> took <see cref="Amount"/> health from the character <see cref="CharacterId"/>.</summary>
internal readonly record struct FightHit(FightActor Attacker, short CharacterId, int Amount);
