using System;
using System.Numerics;
using Engine;

namespace Core;

/// <summary>What the scene authors' UV tool reads: the offsets and scales of the object's UV sets, and where the mesh is saved.</summary>
public sealed class MeshTools : Behaviour
{
    public UV_data[] uv_data = [new UV_data()];

    public string MeshName => GameObject.Name;

    public string MeshFileName => "SavedMeshes/" + MeshName;

    [Serializable]
    public sealed class UV_data
    {
        public Vector2 UV_offset = Vector2.Zero;
        public Vector2 UV_multiplier = Vector2.One;
    }
}
