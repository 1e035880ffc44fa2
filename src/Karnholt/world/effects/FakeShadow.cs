using System.Numerics;
using Engine;

namespace Karnholt;

/// <summary>
/// A blob shadow on the ground under its owner: it follows the owner's place and yaw, shifts and grows with the
/// owner's height, can fade between <see cref="StartDissapearHeight"/> and <see cref="FinishDissapearHeight"/>, and is
/// hidden above the latter.
/// </summary>
public sealed class FakeShadow : Behaviour
{
    public const string OpacityProperty = "_Transparency";

    public Transform? ShadowOwner;
    public Vector3 DefaultPosition = Vector3.Zero;
    public Vector3 PositionOffsetMultiplier = new(1f, 0f, 1f);
    public Vector3 DefaultScale = Vector3.One;
    public Vector3 ScaleMultiplier = new(0.01f, 0f, 0.01f);

    /// <summary>Euler angles in degrees.</summary>
    public Vector3 DefaultRotation = Vector3.Zero;

    public float FinishDissapearHeight = 7f;
    public float StartDissapearHeight = 2f;
    public bool ChangeOpacity;

    private Renderer? _renderer;
    private Material? _material;
    private float _prevHeight;
    private int _shaderId_Opacity;

    protected override void Awake()
    {
        _renderer = GetComponent<Renderer>();
        _shaderId_Opacity = Shader.PropertyToID(OpacityProperty);
        if (ChangeOpacity)
        {
            _material = _renderer?.Material;
        }
    }

    protected override void Update()
    {
        if (ShadowOwner == null || ShadowOwner.IsDestroyed || _renderer == null)
        {
            return;
        }
        Vector3 owner = ShadowOwner.Position;
        float h = owner.Y;
        if (h >= FinishDissapearHeight)
        {
            _renderer.Enabled = false;
            return;
        }
        if (_material != null)
        {
            // Below the start height the opacity is written once on the way down, then left alone.
            if (_prevHeight >= StartDissapearHeight || h >= StartDissapearHeight)
            {
                _material.SetFloat(_shaderId_Opacity, 1f - Mathf.Clamp01((h - StartDissapearHeight) / (FinishDissapearHeight - StartDissapearHeight)));
            }
            _prevHeight = h;
        }
        _renderer.Enabled = true;
        Transform t = Transform;
        t.LocalScale = DefaultScale + (ScaleMultiplier * h);
        t.Position = DefaultPosition + (PositionOffsetMultiplier * h) + new Vector3(owner.X, 0f, owner.Z);
        t.Rotation = Rotations.Euler(DefaultRotation + new Vector3(0f, ShadowOwner.EulerAngles.Y, 0f));
    }
}
