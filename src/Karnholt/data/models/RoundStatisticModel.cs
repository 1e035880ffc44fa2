using Core;

namespace Karnholt;

/// <summary>The hero's statistics of the round, as the fight updates last brought them; nothing clears them between rounds.</summary>
public sealed class RoundStatisticModel : StaticSingleton<RoundStatisticModel>
{
    public int Place { get; private set; }

    public int Kills { get; private set; }

    public int MadeDamage { get; private set; }

    public int ReceivedDamage { get; private set; }

    public int Food { get; private set; }

    /// <summary>Seconds.</summary>
    public int Lifetime { get; private set; }

    public void Setup(int place, int kills, int madeDamage, int receivedDamage, int food, int lifetime)
    {
        Place = place;
        Kills = kills;
        MadeDamage = madeDamage;
        ReceivedDamage = receivedDamage;
        Food = food;
        Lifetime = lifetime;
    }
}
