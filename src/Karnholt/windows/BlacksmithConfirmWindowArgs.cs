namespace Karnholt;

public sealed class BlacksmithConfirmWindowArgs : BaseWindowArgs
{
    public BlacksmithConfirmWindowArgs(Player.WeaponData weaponData)
    {
        WeaponData = weaponData;
    }

    /// <summary>The weapon to craft or upgrade.</summary>
    public Player.WeaponData WeaponData { get; }
}
