namespace Engine;

/// <summary>An image the engine can show; decoded textures derive from it.</summary>
public abstract class Texture
{
    protected Texture(string name, int width, int height)
    {
        Name = name ?? string.Empty;
        Width = width;
        Height = height;
    }

    public string Name { get; set; }

    public int Width { get; protected set; }

    public int Height { get; protected set; }

    public override string ToString() => Name;
}
