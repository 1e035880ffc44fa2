namespace Karnholt;

/// <summary>The gameplay mode of a fight.</summary>
public enum BattleType : short
{
    Tutorial = 0,
    Arena = 1,
    DeathMatch = 2,
}
