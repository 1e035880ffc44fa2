using Engine;

namespace Karnholt;

/// <summary>Marks an effect object by its kind; the object factory spawns and recycles it.</summary>
public class VisualEffect : Behaviour
{
    public Type CurrentType;

    public enum Type
    {
        DeployCharacter = 0,
    }
}
