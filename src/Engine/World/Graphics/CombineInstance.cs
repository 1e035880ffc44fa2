using System.Numerics;

namespace Engine;

/// <summary>One mesh to combine and the matrix that places it (row vectors: world = local × matrix).</summary>
public readonly record struct CombineInstance(Mesh Mesh, Matrix4x4 Transform);
