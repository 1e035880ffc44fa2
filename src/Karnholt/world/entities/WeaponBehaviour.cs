using System;

namespace Karnholt;

/// <summary>
/// The weapon's network side, on the character root. The server does not place the weapon: the body's attack swings
/// it. The fight updates only mark that it attacked and which projectiles it shot.
/// </summary>
public class WeaponBehaviour : INetworkBehaviour
{
    public const int MaxProjectileIdAmount = 16;

    private readonly int[] _lastShootProjectileIds = new int[MaxProjectileIdAmount];
    private WeaponModel? _weaponModel;
    private bool _isAttacking;
    private int _lastShootedProjectilesAmount;

    public WeaponModel WeaponModel
    {
        get => Required(_weaponModel);
        set
        {
            _weaponModel = value;
            Model = value;
        }
    }

    public WeaponConfig? WeaponConfig
    {
        get => WeaponModel.WeaponConfig;
        set => WeaponModel.WeaponConfig = value;
    }

    /// <summary>It attacked at least once; nothing clears it.</summary>
    public bool IsFiring => _isAttacking;

    /// <summary>The ids of the first projectiles it shot, at most <see cref="MaxProjectileIdAmount"/>.</summary>
    public ReadOnlySpan<int> LastShootProjectileIds => _lastShootProjectileIds.AsSpan(0, _lastShootedProjectilesAmount);

    public void CreateGameObject() => WeaponModel.CreateWeaponObject();

    public void Attack() => _isAttacking = true;

    /// <summary>Also keeps the projectile's id while fewer than <see cref="MaxProjectileIdAmount"/> are kept; later ones are dropped.</summary>
    public void Attack(int projectileId)
    {
        _isAttacking = true;
        if (_lastShootedProjectilesAmount < MaxProjectileIdAmount)
        {
            _lastShootProjectileIds[_lastShootedProjectilesAmount++] = projectileId;
        }
    }

    /// <summary>The character's snapshot carries the weapon's rotation; the swing comes from the body, so nothing is drawn from it.</summary>
    public void UpdateServerState(CharacterBehaviour.ServerState state)
    {
    }

    /// <summary>The root's first model is the character's: the weapon takes its own.</summary>
    protected override void Awake()
    {
        base.Awake();
        WeaponModel? model = GetComponent<WeaponModel>();
        if (model != null)
        {
            WeaponModel = model;
        }
    }
}
