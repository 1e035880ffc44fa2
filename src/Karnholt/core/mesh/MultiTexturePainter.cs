using Engine;

namespace Core;

/// <summary>What the scene authors' atlas tool reads: the chosen tile of a texture atlas, its grid, and where the mesh is saved.</summary>
public sealed class MultiTexturePainter : Behaviour
{
    public int TextureIndexX = 1;
    public int TextureIndexY = 1;
    public int TextureMaxAmountX = 2;
    public int TextureMaxAmountY = 2;

    public string MeshFileName => "New/" + GameObject.Name;
}
