using System.Numerics;
using Engine;

namespace Karnholt;

/// <summary>
/// Scrolls a texture of its renderer's own material copy by <see cref="UVSpeed"/> texture units a second, without
/// wrapping. The copy is a plain object that goes with its renderer.
/// </summary>
public sealed class MoveUV : Behaviour
{
    public Vector2 UVSpeed = Vector2.One;
    public string TextureName = Material.MainTexture;

    private Vector2 _texOffset;
    private Material? _mat;

    public Vector2 TextureOffset => _texOffset;

    protected override void Awake()
    {
        _mat = GetComponent<Renderer>()?.Material;
        if (_mat != null)
        {
            _texOffset = _mat.GetTextureOffset(TextureName);
        }
    }

    protected override void Update()
    {
        if (_mat == null)
        {
            return;
        }
        _texOffset = _mat.GetTextureOffset(TextureName) + (UVSpeed * Time.DeltaTime);
        _mat.SetTextureOffset(TextureName, _texOffset);
    }
}
