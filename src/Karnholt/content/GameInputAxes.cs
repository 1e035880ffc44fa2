using Engine;

namespace Karnholt;

/// <summary>
/// The game's input settings: the axes the keyboard drives on a build without touch controls. WASD or the arrows
/// move, space attacks to the right, Q and E attack to the left and to the right.
/// </summary>
public static class GameInputAxes
{
    public static void Register()
    {
        Input.DefineAxis(new InputAxis(CharacterControlsInput.HorizontalAxis, KeyCode.A, KeyCode.D, KeyCode.LeftArrow, KeyCode.RightArrow));
        Input.DefineAxis(new InputAxis(CharacterControlsInput.VerticalAxis, KeyCode.S, KeyCode.W, KeyCode.DownArrow, KeyCode.UpArrow));
        Input.DefineAxis(new InputAxis(CharacterControlsInput.AttackAxis, KeyCode.None, KeyCode.Space) { Sensitivity = InputAxis.Instant, Gravity = InputAxis.Instant });
        Input.DefineAxis(new InputAxis(CharacterControlsInput.DirectionAttackAxis, KeyCode.Q, KeyCode.E) { Sensitivity = InputAxis.Instant, Gravity = InputAxis.Instant });
    }
}
