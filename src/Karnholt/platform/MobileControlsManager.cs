using System.Numerics;
using Core;
using Engine;

namespace Karnholt;

/// <summary>
/// What the touch controls ask for, for the character input to read each frame: the stick's direction and which
/// attack button is held. Pressing one attack releases the other. The 24th manager.
/// </summary>
public sealed class MobileControlsManager : BaseManager<MobileControlsManager>
{
    static MobileControlsManager()
    {
        EngineHost.RegisterReset(static () => MobileState = false);
    }

    public MobileControlsManager()
    {
        MobileState = NativeManager.PLATFORM_ANDROID || NativeManager.PLATFORM_IOS;
    }

    /// <summary>Whether the touch controls steer: set at construction for the phone builds.</summary>
    public static bool MobileState { get; set; }

    /// <summary>A unit vector, or zero while the stick is idle or inside its dead zone.</summary>
    public Vector2 MoveVector { get; private set; }

    public bool AtackingLeft { get; private set; }

    public bool AtackingRight { get; private set; }

    public void OnJoystickUpdated(Vector2 v) => MoveVector = v;

    public void OnAttackLeftUpdated(bool v)
    {
        if (v)
        {
            AtackingRight = false;
        }
        AtackingLeft = v;
    }

    public void OnAttackRightUpdated(bool v)
    {
        if (v)
        {
            AtackingLeft = false;
        }
        AtackingRight = v;
    }
}
