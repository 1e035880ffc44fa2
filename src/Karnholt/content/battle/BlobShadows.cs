using Engine;

namespace Karnholt;

/// <summary>The dark disc on the ground under a body or a pickup, fading as its owner rises.</summary>
internal static class BlobShadows
{
    private static readonly Color Shade = new(0.08f, 0.06f, 0.05f, 0.35f);

    /// <summary>Never changed: each shadow fades its own copy.</summary>
    private static readonly Material Shared = MakeShared();

    public static void Under(Transform parent, Transform owner, float diameter)
    {
        var shadow = new GameObject("Shadow", parent);
        shadow.AddComponent<MeshFilter>().SharedMesh = ArenaMeshes.Disc(diameter);
        MeshRenderer renderer = shadow.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = Shared;
        renderer.CastShadows = false;
        FakeShadow fake = shadow.AddComponent<FakeShadow>();
        fake.ShadowOwner = owner;
        fake.ChangeOpacity = true;
    }

    private static Material MakeShared()
    {
        var material = new Material("BlobShadow") { Color = Shade };
        material.SetFloat(FakeShadow.OpacityProperty, 1f);
        return material;
    }
}
