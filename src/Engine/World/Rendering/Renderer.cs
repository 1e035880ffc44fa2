namespace Engine;

/// <summary>
/// Draws nothing; keeps what a renderer would use. <see cref="Material"/> gives this renderer its own copy of the
/// shared material the first time it is read, so a change there reaches no other renderer.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material? _shared;
    private bool _ownsMaterial;

    public Material? SharedMaterial
    {
        get => _shared;
        set
        {
            _shared = value;
            _ownsMaterial = false;
        }
    }

    public Material? Material
    {
        get
        {
            if (!_ownsMaterial && _shared != null)
            {
                _shared = new Material(_shared) { Name = _shared.Name + " (Instance)" };
                _ownsMaterial = true;
            }
            return _shared;
        }
        set => SharedMaterial = value;
    }

    public bool CastShadows { get; set; } = true;

    public bool ReceiveShadows { get; set; } = true;

    public bool UseLightProbes { get; set; } = true;

    public bool UseReflectionProbes { get; set; } = true;

    /// <summary>True once static batching took this renderer in.</summary>
    public bool IsStaticBatched { get; internal set; }
}
