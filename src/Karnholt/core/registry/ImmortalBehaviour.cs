using Engine;

namespace Core;

/// <summary>A behaviour whose root object survives scene loads. Overrides of Awake and Start call the base.</summary>
public class ImmortalBehaviour : Behaviour
{
    /// <summary>Marks a root object persistent; a child is left alone, it persists with its root.</summary>
    public void ConfigurateAsImmortal()
    {
        if (Transform.Parent == null)
        {
            EngineObject.MarkPersistent(GameObject);
        }
    }

    protected override void Awake() => ConfigurateAsImmortal();

    protected override void Start() => ConfigurateAsImmortal();
}
