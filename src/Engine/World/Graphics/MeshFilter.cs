namespace Engine;

/// <summary>Holds the mesh a renderer on the same object shows.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? SharedMesh { get; set; }
}
