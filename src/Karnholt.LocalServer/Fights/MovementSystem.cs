using System;
using System.Numerics;

namespace Karnholt.LocalServer;

/// <summary>How a standing character moves: the input's direction at most its speed, kept out of the obstacles, and its stamina's return.</summary>
internal sealed class MovementSystem(FightState state)
{
    /// <summary>One step of <paramref name="c"/>'s move on <paramref name="input"/>; a swing under way slows it.</summary>
    public void Move(FightCharacter c, in FightInput input, CharacterConfig.CharacterLevel level)
    {
        CharacterConfig config = c.Owner.Loadout.CharacterConfig;
        var move = new Vector2(input.MoveX, input.MoveY);
        float length = move.Length();
        if (length > 1f)
        {
            move /= length;
        }
        float speed = config.MaxSpeed * level.MoveSpeedModifier * (c.SwingSeconds > 0f ? config.MaxSpeedAttackModifier : 1f);
        c.Velocity = move * speed;
        bool moving = length > 0.01f;
        if (moving)
        {
            c.Rotation = FightRules.Degrees(move);
        }
        c.Position = state.Arena.Resolve(c.Position + (c.Velocity * FightState.Dt), FightRules.Radius(c));
        c.Stamina = MathF.Min(config.MaxStaminaPoints, c.Stamina + ((moving ? config.StaminaGenerate_Move : config.StaminaGenerate_Stand) * FightState.Dt));
    }
}
