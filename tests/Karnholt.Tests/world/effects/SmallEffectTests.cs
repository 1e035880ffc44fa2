/*
 * Checks two small visual effects by running engine frames: a shadow that follows its owner and
 * fades with height, and a texture that scrolls. The constructor builds one owner and one shadow,
 * `At` lifts the owner and runs a frame, and `Opacity` reads the result from the material the
 * renderer holds at that moment. Both effects must write to a copy and leave the shared material
 * alone.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Karnholt.Tests.World.Effects;

/// <summary>The blob shadow under its owner and the scrolling texture.</summary>
public sealed class SmallEffectTests : KarnholtTest
{
    private readonly Transform _owner;
    private readonly FakeShadow _shadow;
    private readonly MeshRenderer _renderer;
    private readonly Material _shared = new("Shadow");

    public SmallEffectTests()
    {
        _owner = new GameObject("Owner").Transform;
        _owner.Position = new Vector3(4f, 0f, -2f);
        _owner.Rotation = Rotations.Euler(0f, 30f, 0f);
        var go = new GameObject("Shadow");
        // The object stays inactive until owner, material and flag are set, so the shadow does not
        // become active half configured.
        go.SetActive(false);
        _renderer = go.AddComponent<MeshRenderer>();
        _shared.SetFloat(FakeShadow.OpacityProperty, 1f);
        _renderer.SharedMaterial = _shared;
        _shadow = go.AddComponent<FakeShadow>();
        _shadow.ShadowOwner = _owner;
        _shadow.ChangeOpacity = true;
        go.SetActive(true);
    }

    private float Opacity => _renderer.SharedMaterial!.GetFloat(FakeShadow.OpacityProperty);

    private void At(float height)
    {
        _owner.Position = new Vector3(_owner.Position.X, height, _owner.Position.Z);
        EngineLoop.RunFrame(Frame);
    }

    /// <summary>
    /// Between 2 and 7 units the opacity is (7 - height) / 5, so 4.5 gives 0.5. At 7 the renderer
    /// is switched off and the opacity is not written, hence still 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, true)]
    [InlineData(2f, 1f, true)]
    [InlineData(4.5f, 0.5f, true)]
    [InlineData(6.99f, 0.002f, true)]
    [InlineData(7f, 1f, false)]
    public void TheShadowFadesFromTwoUnitsUpAndIsHiddenFromSeven(float height, float opacity, bool shown)
    {
        At(height);

        Assert.Equal(opacity, Opacity, 3);
        Assert.Equal(shown, _renderer.Enabled);
        Assert.Equal(1f, _shared.GetFloat(FakeShadow.OpacityProperty)); // its own copy fades, not the shared one
    }

    [Fact]
    public void BelowTheStartHeightTheOpacityIsWrittenOnceOnTheWayDownAndThenLeftAlone()
    {
        At(3f);
        Assert.Equal(0.8f, Opacity, 4);
        At(1.5f);
        Assert.Equal(1f, Opacity, 4);
        // A value the effect would not write itself: if it survives the next frames, nothing was
        // written.
        _renderer.SharedMaterial!.SetFloat(FakeShadow.OpacityProperty, 0.3f);

        At(1f);
        At(0.5f);

        Assert.Equal(0.3f, Opacity, 4);
    }

    /// <summary>
    /// At height 3 the shadow moves by 3 in x and z, from (4, -2) to (7, 1), stays at y 0 and grows
    /// by 0.01 per unit to 1.03.
    /// </summary>
    [Fact]
    public void TheShadowLiesUnderItsOwnerShiftedGrownAndTurnedWithItsHeight()
    {
        At(3f);

        Transform t = _shadow.Transform;
        Assert.Equal(new Vector3(7f, 0f, 1f), t.Position);
        Assert.Equal(new Vector3(1.03f, 1f, 1.03f), t.LocalScale);
        Assert.Equal(30f, t.EulerAngles.Y, 3);
        Assert.Equal(0f, t.EulerAngles.X, 3);
    }

    [Fact]
    public void ATextureScrollsByItsSpeedOnTheRenderersOwnCopy()
    {
        var shared = new Material("Water");
        shared.SetTextureOffset("_MainTex", new Vector2(0.25f, 0f));
        var go = new GameObject("Water");
        go.SetActive(false);
        MeshRenderer renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = shared;
        MoveUV scroll = go.AddComponent<MoveUV>();
        scroll.UVSpeed = new Vector2(1f, -0.5f);
        go.SetActive(true);

        // Ten frames of 0.1 s make one second: 0.25 + 1 = 1.25 in x, not wrapped back below 1, and
        // -0.5 in y.
        EngineLoop.RunFrames(10, 0.1f);

        Vector2 offset = renderer.SharedMaterial!.GetTextureOffset("_MainTex");
        Assert.Equal(1.25f, offset.X, 4);
        Assert.Equal(-0.5f, offset.Y, 4);
        Assert.Equal(offset, scroll.TextureOffset);
        Assert.Equal(new Vector2(0.25f, 0f), shared.GetTextureOffset("_MainTex"));
    }
}
