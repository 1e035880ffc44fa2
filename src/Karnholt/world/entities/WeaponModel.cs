using System;
using Engine;

namespace Karnholt;

/// <summary>
/// The weapon of a character, on the character root beside the character's model: its config and its look, which it
/// makes from the config's template and hangs from the body's weapon mount.
/// </summary>
public class WeaponModel : Model
{
    private WeaponVisual? _weaponVisual;

    public WeaponConfig? WeaponConfig { get; set; }

    public WeaponVisual? WeaponVisual
    {
        get => _weaponVisual;
        set
        {
            _weaponVisual = value;
            Visual = value;
        }
    }

    /// <summary>
    /// Makes a new copy of the config's weapon template (never pooled) and hangs it from the weapon mount of the body
    /// of the character on this object, kinematic, with the template's own local placement and scale.
    /// </summary>
    public void CreateWeaponObject()
    {
        WeaponConfig config = WeaponConfig ?? throw new InvalidOperationException(FormattableString.Invariant($"Weapon of character {NumericIdentity} has no config to build from"));
        GameObjectFactory factory = GameObjectFactory.Instance ?? throw new InvalidOperationException("No object factory to build a weapon");
        Template template = factory.GetWeaponPrefab(config.PrefabId);
        Transform mount = GetComponent<CharacterModel>()?.CharacterVisual?.GetAvatar()?.GetWeaponRoot()
            ?? throw new InvalidOperationException(FormattableString.Invariant($"The body on {Name} has no weapon mount for weapon template {config.PrefabId}"));
        // The template's builder gives the copy its local placement; parenting keeps it, as the asset's would be kept.
        GameObject weapon = template.Instantiate(mount);
        WeaponVisual? visual = weapon.GetComponent<WeaponVisual>();
        if (visual == null)
        {
            ObjectPools.Recycle(weapon);
            throw new InvalidOperationException(FormattableString.Invariant($"Weapon template {config.PrefabId} has no weapon visual"));
        }
        WeaponVisual = visual;
        visual.SetKinematic(true);
    }

    /// <summary>The look, then this object. A character goes through its own behaviour instead, taking the weapon with its body.</summary>
    public override void Destroy()
    {
        base.Destroy();
        ObjectPools.Recycle(GameObject);
    }
}
