using Engine;

namespace Karnholt;

/// <summary>Marks a spawn zone in a map scene: what spawns there and how far from the object it may.</summary>
public sealed class SpawnZoneHelper : Behaviour
{
    public Type SpawnType;
    public float Radius;

    public enum Type
    {
        Character = 0,
        Food = 1,
    }
}
