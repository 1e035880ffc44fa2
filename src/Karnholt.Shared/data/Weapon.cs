namespace Karnholt;

/// <summary>Scopes the weapon kinds.</summary>
public class Weapon
{
    public class Component
    {
        public enum Type : byte
        {
            Melee = 0,
        }
    }
}
