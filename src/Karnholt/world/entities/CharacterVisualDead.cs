using System.Collections;
using System.Numerics;
using Engine;

namespace Karnholt;

/// <summary>
/// The fall at death: the animator stops, every bone becomes a free rigid body and the spine takes its kick; one
/// physics step later the weapon leaves the hand for the body's trash container with a kick of its own.
/// </summary>
public class CharacterVisualDead : Behaviour
{
    private CharacterVisual? _visual;
    private Vector3 _motionMultiplier = Vector3.One;

    public void ProcessDie(CharacterVisual visual, Vector3 bodyMotion, Vector3 weaponMotion)
    {
        _visual = visual;
        if (visual.Animator != null)
        {
            visual.Animator.Enabled = false;
        }
        visual.SetKinematic(false);
        visual.GetAvatar()?.GetSpineRigid()?.AddForce(bodyMotion * _motionMultiplier, ForceMode.VelocityChange);
        StartRoutine(DropWeapon(weaponMotion));
    }

    /// <summary>The template may scale the body's kick per axis.</summary>
    internal void SetUp(Vector3 motionMultiplier) => _motionMultiplier = motionMultiplier;

    private IEnumerator DropWeapon(Vector3 weaponMotion)
    {
        yield return WaitPhysicsStep.Instance;
        WeaponVisual? weapon = _visual?.WeaponVisual;
        if (!EngineObject.IsAlive(weapon))
        {
            yield break;
        }
        Transform? trash = _visual!.GetAvatar()?.GetTrashContainer();
        if (trash != null)
        {
            weapon!.Transform.SetParent(trash);
        }
        weapon!.SetKinematic(false);
        weapon.GetRootRigid()?.AddForce(weaponMotion, ForceMode.VelocityChange);
    }
}
