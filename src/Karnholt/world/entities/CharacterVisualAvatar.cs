using Engine;

namespace Karnholt;

/// <summary>The parts of a body's rig that others reach for: the weapon mount, the spine, and where a dropped weapon goes.</summary>
public class CharacterVisualAvatar : Behaviour
{
    private Transform? _weaponRoot;
    private Transform? _spineBone;
    private Rigidbody? _spineRigidBody;
    private Transform? _trashContainer;

    public Transform? GetWeaponRoot() => _weaponRoot;

    public Transform? GetSpineBone() => _spineBone;

    /// <summary>The body that takes the kick at death.</summary>
    public Rigidbody? GetSpineRigid() => _spineRigidBody;

    public Transform? GetTrashContainer() => _trashContainer;

    public GameObject GetRootObject() => GameObject;

    internal void SetUp(Transform weaponRoot, Transform spineBone, Rigidbody spineRigidBody, Transform trashContainer)
    {
        _weaponRoot = weaponRoot;
        _spineBone = spineBone;
        _spineRigidBody = spineRigidBody;
        _trashContainer = trashContainer;
    }
}
