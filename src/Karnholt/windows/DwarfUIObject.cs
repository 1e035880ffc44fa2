using System.Numerics;
using Engine;

namespace Karnholt;

/// <summary>The lobby avatar's body: it greets the player when it appears and holds the character's weapon.</summary>
public sealed class DwarfUIObject : Behaviour
{
    public const string Hello1 = "hello_1";
    public const string Hello2 = "hello_2";

    /// <summary>The weapon in a lobby avatar's hand is smaller than in a fight.</summary>
    public const float _weaponScale = 0.6f;

    private const float AnimationStart = 0.00001f;

    private readonly int _animatorHello1 = Animator.StringToHash(Hello1);
    private readonly int _animatorHello2 = Animator.StringToHash(Hello2);

    /// <summary>Template data: the body's animator; the one on this object when unset.</summary>
    public Animator? Animator { get; set; }

    /// <summary>One of the two greetings, each as likely.</summary>
    public void RunUIAnimation()
    {
        Animator? animator = Animator ?? GetComponent<Animator>();
        animator?.Play(EngineRandom.Range(0, 2) == 0 ? _animatorHello1 : _animatorHello2, 0, AnimationStart);
    }

    /// <summary>
    /// A plain copy of the weapon template in the hand of the body's last avatar rig, in its resting pose: held
    /// (kinematic), placed in the mount as the template places itself, at the lobby's weapon scale.
    /// </summary>
    public void CreateWeaponObject(short weaponPrefabId)
    {
        CharacterVisualAvatar[] avatars = GameObject.GetComponentsInChildren<CharacterVisualAvatar>();
        Transform? weaponRoot = avatars.Length > 0 ? avatars[^1].GetWeaponRoot() : null;
        GameObjectFactory? factory = GameObjectFactory.Instance;
        if (weaponRoot == null || factory == null)
        {
            Core.Debug.LogError("DwarfUIObject: " + (weaponRoot == null ? "the body has no weapon mount" : "no object factory") + ", no weapon shown");
            return;
        }
        GameObject weapon = factory.GetWeaponPrefab(weaponPrefabId).Instantiate();
        Vector3 position = weapon.Transform.Position;
        Quaternion rotation = weapon.Transform.Rotation;
        WeaponVisual? visual = weapon.GetComponent<WeaponVisual>();
        visual?.SetKinematic(true);
        visual?.Reset();
        weapon.Transform.SetParent(weaponRoot, false);
        weapon.Transform.SetLocalPositionAndRotation(position, rotation);
        weapon.Transform.LocalScale = new Vector3(_weaponScale);
    }
}
