using Engine;

namespace Karnholt;

/// <summary>
/// A replicated thing on the game plane: its identity within the fight and its visual. Concrete models create or
/// find the visual; destroying the model destroys it.
/// </summary>
public abstract class Model : Behaviour2d
{
    private IVisual? _visual;

    /// <summary>The id within the fight: the character id, the pickup id.</summary>
    public short NumericIdentity { get; set; }

    /// <summary>A free identity text; the fight code leaves it unset.</summary>
    public string? StringIdentity { get; set; }

    public IVisual? Visual
    {
        get => _visual;
        set => _visual = value;
    }

    public virtual void Destroy()
    {
        if (EngineObject.IsAlive(_visual))
        {
            _visual!.Destroy();
        }
    }
}
