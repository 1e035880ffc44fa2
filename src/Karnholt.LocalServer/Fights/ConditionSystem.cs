using System;

namespace Karnholt.LocalServer;

/// <summary>
/// What time does to a standing character: its deploy's protection runs out, its emote shows for a while, and past
/// the first level it wastes away.
/// </summary>
internal static class ConditionSystem
{
    /// <summary>The step's share of the protection, the emote if <paramref name="flags"/> ask for one, and the step's wasting.</summary>
    public static void Step(FightCharacter c, byte flags, CharacterConfig.CharacterLevel level)
    {
        // After the step's attacks, which end the protection at once.
        c.ImmortalSeconds = MathF.Max(0f, c.ImmortalSeconds - FightState.Dt);
        int smile = new FightInput { Flags = flags }.Smile;
        if (smile != 0)
        {
            c.Smile = smile;
            c.SmileSeconds = GameConfig.ShowSmilePeriod;
        }
        else
        {
            c.SmileSeconds = MathF.Max(0f, c.SmileSeconds - FightState.Dt);
        }

        // Past the first level a character wastes away, one health point each period.
        if (FightRules.Wastes(level))
        {
            c.HealthTimer += FightState.Dt;
            while (c.HealthTimer >= level.HealthDecreasePeriod)
            {
                c.HealthTimer -= level.HealthDecreasePeriod;
                c.Health = Math.Max(1, c.Health - 1);
            }
        }
        UpdateLevel(c);
    }

    /// <summary>
    /// The round level follows the health: a character reaching its level's greatest health grows to the next, one
    /// falling below its level's least shrinks back; the last level's greatest health is the most it holds.
    /// </summary>
    public static void UpdateLevel(FightCharacter c)
    {
        CharacterConfig config = c.Owner.Loadout.CharacterConfig;
        int last = config.MaxCharacterLevel;
        while (c.Level < last && c.Health >= config.GetCharacterLevel(c.Level).MaxHealth)
        {
            c.Level++;
        }
        while (c.Level > 1 && c.Health < config.GetCharacterLevel(c.Level).MinHealth)
        {
            c.Level--;
        }
        c.Health = Math.Min(c.Health, config.GetCharacterLevel(last).MaxHealth);
    }
}
