using System.Numerics;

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

    /// <summary>
    /// The world-space box around what this draws: the bounds of the mesh on the object's filter, or a unit cube
    /// at the object when it has no mesh, through the object's position, rotation and scale.
    /// </summary>
    public Bounds Bounds
    {
        get
        {
            Bounds local = GetComponent<MeshFilter>()?.SharedMesh?.Bounds ?? new Bounds(Vector3.Zero, Vector3.One);
            Matrix4x4 m = Transform.LocalToWorldMatrix;
            Vector3 min = local.Min, max = local.Max;
            Vector3 first = Vector3.Transform(min, m);
            Bounds world = new(first, Vector3.Zero);
            for (int i = 1; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
                world = world.Encapsulate(Vector3.Transform(corner, m));
            }
            return world;
        }
    }
}
