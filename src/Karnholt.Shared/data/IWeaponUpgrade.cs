namespace Karnholt;

/// <summary>A change a weapon copy can take on and give back.</summary>
public interface IWeaponUpgrade
{
    void AddTo(WeaponConfig config);

    void RemoveFrom(WeaponConfig config);
}
