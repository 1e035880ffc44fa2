/*
 * Builds the on-screen fight controls as two windows without fog or sounds, one for the stick and
 * one for the attack buttons. Register files both builders under their template names. Each
 * builder hands its window the objects to move, show or hide, and adds a tutorial hint placed
 * relative to the same anchor as the control it explains. Moving an anchor therefore moves the
 * control and its hint together.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Karnholt;

/// <summary>The phone's fight controls: the stick at the bottom left and the two attack buttons at the bottom right, each with its hint.</summary>
internal static class TouchControlsTemplates
{
    /// <summary>
    /// Lower than the social windows' 60, so those dialogs cover the controls.
    /// </summary>
    public const int TouchControlsDepth = 25;

    /// <summary>Where the stick sits on phones and, a little further into the corner, on tablets.</summary>
    public static readonly Vector2 StickAnchor = new(-470f, -190f);
    public static readonly Vector2 TabletStickAnchor = new(-500f, -220f);

    /// <summary>The centre of the attack buttons' group; the buttons sit either side of it.</summary>
    public static readonly Vector2 AttackGroup = new(470f, -180f);

    public static void Register()
    {
        UiBuild.RegisterTemplate<JoysticItem>(BuildJoystick);
        UiBuild.RegisterTemplate<MobileControllsWidget>(BuildMobileControls);
    }

    private static GameObject BuildJoystick(string name)
    {
        JoysticItem window = UiBuild.Window<JoysticItem>(name, TouchControlsDepth, fog: false, sounds: false);
        Transform content = UiBuild.Content(window);
        var move = new GameObject("JoysticMove", content);
        window.JoysticMove = move;
        // The window is its own move script, so this reference points back to the same component.
        window.ScriptMove = window;
        // Empty objects that only record a position, one for phones and one for tablets; the stick
        // itself starts at the phone's.
        window.JoysticConstantMoveAnchor = Anchor(move.Transform, "ConstantMoveAnchor", StickAnchor);
        window.JoysticConstantTabletMoveAnchor = Anchor(move.Transform, "ConstantTabletMoveAnchor", TabletStickAnchor);
        Sprite stick = UiBuild.Sprite(move.Transform, "Joystic", "joystick_base", Size.Square(220), StickAnchor);
        window.Joystic = stick.Transform;
        // A child of the stick, so zero is the stick's centre and the knob follows when the stick
        // moves. It starts hidden.
        Sprite knob = UiBuild.Sprite(stick.Transform, "ImagePointer", "joystick_knob", Size.Square(96), Vector2.Zero, depth: 1);
        knob.GameObject.SetActive(false);
        window.ImagePointer = knob.GameObject;
        window.DivTutorial = Hint(content, "[tutorial_mobileMove]", StickAnchor + new Vector2(40f, 150f));
        return window.GameObject;
    }

    private static GameObject BuildMobileControls(string name)
    {
        MobileControllsWidget window = UiBuild.Window<MobileControllsWidget>(name, TouchControlsDepth, fog: false, sounds: false);
        Transform content = UiBuild.Content(window);
        var div = new GameObject("Div", content);
        div.Transform.LocalPosition = new Vector3(AttackGroup, 0f);
        window.Div = div;
        // The buttons are 150 wide with centres 170 apart, leaving 20 between them. The right one
        // is also 100 higher, which sets them on a diagonal.
        window.BtnAttackLeft = AttackButton(div.Transform, "BtnAttackLeft", "btn_attack_left", new Vector2(-85f, -50f));
        window.BtnAtackRight = AttackButton(div.Transform, "BtnAtackRight", "btn_attack_right", new Vector2(85f, 50f));
        window.DivTutorial = Hint(content, "[tutorial_mobileAttack]", AttackGroup + new Vector2(-40f, 190f));
        return window.GameObject;
    }

    private static Transform Anchor(Transform parent, string name, Vector2 at)
    {
        var anchor = new GameObject(name, parent);
        anchor.Transform.LocalPosition = new Vector3(at, 0f);
        return anchor.Transform;
    }

    /// <summary>A sprite with a collider the size of the sprite, pressed by whichever finger touches it.</summary>
    private static CustomUIButton AttackButton(Transform parent, string name, string spriteName, Vector2 at)
    {
        Sprite sprite = UiBuild.Sprite(parent, name, spriteName, Size.Square(150), at, depth: 1);
        // Without a collider the sprite could not be touched; it is added once the sprite has its
        // size, which it takes over.
        sprite.AddBoxCollider();
        return sprite.GameObject.AddComponent<CustomUIButton>();
    }

    private static GameObject Hint(Transform parent, string key, Vector2 at)
    {
        // Both hints get this same object name, but each lies under its own window's content.
        var hint = new GameObject("DivTutorial", parent);
        hint.Transform.LocalPosition = new Vector3(at, 0f);
        UiBuild.Sprite(hint.Transform, "Background", "notification_bg", new Size(380, 70), Vector2.Zero);
        UiBuild.TranslatedLabel(hint.Transform, "Text", new Size(350, 56), Vector2.Zero, Color.White, key);
        return hint;
    }
}
