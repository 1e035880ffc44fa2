using Engine;

namespace Karnholt;

/// <summary>
/// The look of a character's weapon, hung from the body's weapon mount: a movable root with its rigid body and
/// trigger colliders. Kinematic while held; at its owner's death it drops and falls freely.
/// </summary>
public class WeaponVisual : IVisual
{
    private Rigidbody? _rootRigidBody;

    /// <summary>The root's rigid body kinematic or free, and every collider of the weapon a trigger or solid.</summary>
    public void SetKinematic(bool value)
    {
        if (_rootRigidBody != null)
        {
            _rootRigidBody.IsKinematic = value;
        }
        CharacterVisual.SetTriggers(GameObject, value);
    }

    public Rigidbody? GetRootRigid() => _rootRigidBody;

    internal void SetUp(Rigidbody rootRigidBody) => _rootRigidBody = rootRigidBody;
}
