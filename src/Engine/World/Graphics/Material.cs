/*
 * Stores material properties in two dictionaries, one for floats and one for texture offsets,
 * keyed by the id that Shader.PropertyToID gives for a name. Access by name turns the name into an
 * id first, so a float set by name can be read by id and the reverse. Reading a property that was
 * not set gives zero and adds no entry.
 */
using System.Collections.Generic;
using System.Numerics;

namespace Engine;

/// <summary>A material as state: a name, a colour, named float properties and texture offsets by texture name.</summary>
public sealed class Material
{
    public const string MainTexture = "_MainTex";

    private readonly Dictionary<int, float> _floats;
    private readonly Dictionary<int, Vector2> _offsets;

    public Material(string name)
    {
        Name = name ?? string.Empty;
        _floats = new Dictionary<int, float>();
        _offsets = new Dictionary<int, Vector2>();
    }

    /// <summary>A copy with its own properties; changing it leaves the source as it was.</summary>
    public Material(Material source)
    {
        Name = source.Name;
        Color = source.Color;
        _floats = new Dictionary<int, float>(source._floats);
        _offsets = new Dictionary<int, Vector2>(source._offsets);
    }

    public string Name { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>
    /// Shares its entry with the by-name methods, so SetTextureOffset with "_MainTex" changes this
    /// value too.
    /// </summary>
    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTexture);
        set => SetTextureOffset(MainTexture, value);
    }

    /// <summary>
    /// Tells a float that was set to zero from one that was not set, which GetFloat cannot.
    /// </summary>
    public bool HasFloat(string name) => _floats.ContainsKey(Shader.PropertyToID(name));

    public void SetFloat(string name, float value) => _floats[Shader.PropertyToID(name)] = value;

    public void SetFloat(int id, float value) => _floats[id] = value;

    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));

    public float GetFloat(int id) => _floats.GetValueOrDefault(id);

    public void SetTextureOffset(string name, Vector2 offset) => _offsets[Shader.PropertyToID(name)] = offset;

    public Vector2 GetTextureOffset(string name) => _offsets.GetValueOrDefault(Shader.PropertyToID(name));

    public override string ToString() => Name;
}
