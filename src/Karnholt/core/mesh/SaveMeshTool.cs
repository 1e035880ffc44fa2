using Engine;

namespace Core;

/// <summary>Names the file the scene authors' tool saves the object's mesh under: the object's name.</summary>
public sealed class SaveMeshTool : Behaviour
{
    public string MeshFileName => GameObject.Name;
}
