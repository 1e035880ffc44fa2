/*
 * Checks engine components and services through their public behaviour: particles, trails,
 * materials, mesh combining, quality levels and the engine reset. Time passes only when a test
 * runs frames through EngineLoop with a fixed step, so expected results follow from counting
 * frames. Quality level, gravity and the registries are shared by the whole engine, and the last
 * test changes them and expects EngineHost.Reset to restore them.
 */
using System.Numerics;
using Engine.UI;
using Xunit;

namespace Engine.Tests.World;

public sealed class StandInTests : EngineTest
{
    [Fact]
    public void AParticleSystemThatDoesNotLoopStopsAfterItsDurationAndPlaysItsChildren()
    {
        var hit = new GameObject("HitParticles");
        ParticleSystem burst = hit.AddComponent<ParticleSystem>();
        burst.PlayOnAwake = false;
        burst.Loop = false;
        burst.Duration = 0.5f;
        // Sparks hangs two levels below the burst, under a group without a particle system, so
        // Play has to reach deeper than direct children.
        ParticleSystem sparks = new GameObject("Sparks", new GameObject("Group", hit.Transform).Transform).AddComponent<ParticleSystem>();
        // Stopped by hand, so that playing afterwards can only come from the parent's Play.
        sparks.Stop();

        burst.Play();
        Assert.True(sparks.IsPlaying);
        // Four frames make 0.4 seconds, still short of the 0.5 duration; the fifth reaches it.
        EngineLoop.RunFrames(4, 0.1f);
        Assert.True(burst.IsPlaying);
        EngineLoop.RunFrame(0.1f);
        Assert.False(burst.IsPlaying);

        burst.EmissionEnabled = false;
        burst.Play(false);
        Assert.False(burst.IsEmitting);
        Assert.Equal(2, burst.PlayCount);
        hit.SetActive(false);
        Assert.True(burst.IsStopped);
    }

    [Fact]
    public void ATrailKeepsTheLastSecondsOfItsPathWhileEmitting()
    {
        var blade = new GameObject("Blade");
        TrailRenderer trail = blade.AddComponent<TrailRenderer>();
        trail.Time = 0.25f;
        for (int i = 0; i < 10; i++)
        {
            blade.Transform.Position = new Vector3(i, 0f, 0f);
            EngineLoop.RunFrame(0.1f);
        }
        // The last points were laid at x = 7, 8 and 9, with ages of 0.2, 0.1 and 0 seconds. The
        // one at x = 6 is 0.3 old, past the 0.25 limit. Index 0 is the oldest.
        Assert.Equal(3, trail.PositionCount);
        Assert.Equal(new Vector3(7f, 0f, 0f), trail.GetPosition(0));
        trail.Emitting = false;
        // After 0.3 seconds without new points even the newest is older than 0.25.
        EngineLoop.RunFrames(3, 0.1f);
        Assert.Equal(0, trail.PositionCount);
    }

    [Fact]
    public void ARenderersOwnMaterialLeavesTheSharedOneAlone()
    {
        var shared = new Material("Shadow");
        shared.SetFloat("_Transparency", 1f);
        MeshRenderer a = new GameObject("A").AddComponent<MeshRenderer>();
        MeshRenderer b = new GameObject("B").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // The first read of Material gives the renderer its own copy; later reads return that same
        // copy, while SharedMaterial would hand out the common one.
        Material own = a.Material!;
        own.SetFloat(Shader.PropertyToID("_Transparency"), 0.25f);
        own.SetTextureOffset("_MainTex", new Vector2(0.5f, 0f));

        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Equal(0.25f, own.GetFloat("_Transparency"));
        Assert.Equal(new Vector2(0.5f, 0f), own.MainTextureOffset);
        Assert.Equal(1f, b.Material!.GetFloat("_Transparency"));
        Assert.Equal(Vector2.Zero, shared.MainTextureOffset);
    }

    [Fact]
    public void CombiningMeshesPlacesEachPartAndShiftsItsTriangles()
    {
        var quad = new Mesh("quad")
        {
            Vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0)],
            Uv = [new(0, 0), new(1, 0), new(1, 1)],
            Triangles = [0, 1, 2],
        };
        var combined = new Mesh("combined");
        combined.CombineMeshes([new CombineInstance(quad, Matrix4x4.Identity), new CombineInstance(quad, Matrix4x4.CreateTranslation(10f, 0f, 0f))]);

        Assert.Equal(6, combined.VertexCount);
        // Index 5 is the second part's third vertex: (1, 1, 0) moved by 10 along x.
        Assert.Equal(new Vector3(11f, 1f, 0f), combined.Vertices[5]);
        // The second part's indices are raised by the 3 vertices before it, so 0, 1, 2 become 3,
        // 4, 5.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, combined.Triangles);
        // The source mesh sets no second UV set, and the combined one reads as zero there.
        Assert.Equal(Vector2.Zero, combined.Uv2[4]);
        Assert.Equal(new Bounds(new Vector3(5.5f, 0.5f, 0f), new Vector3(11f, 1f, 0f)), combined.Bounds);

        var root = new GameObject("Sector");
        var piece = new GameObject("Rock", root.Transform);
        piece.AddComponent<MeshFilter>().SharedMesh = quad;
        MeshRenderer rock = piece.AddComponent<MeshRenderer>();
        // This renderer has no mesh filter, so it must not be counted.
        new GameObject("Empty", root.Transform).AddComponent<MeshRenderer>();
        Assert.Equal(1, StaticBatching.Combine(root));
        Assert.True(rock.IsStaticBatched);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(5, 5)]
    [InlineData(6, 5)] // out of range: refused, the level stays
    [InlineData(-1, 5)]
    public void QualityLevelsAreChosenByIndex(int asked, int level)
    {
        // The refused values 6 and -1 expect 5 because that is the level a reset leaves, so these
        // cases depend on starting from it.
        QualitySettings.SetQualityLevel(asked, false);
        Assert.Equal(level, QualitySettings.GetQualityLevel());
        Assert.Equal(6, QualitySettings.Count);
    }

    [Fact]
    public void AResetForgetsEveryRegistry()
    {
        new GameObject("Cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        UiRoot.Create();
        new GameObject("Ball").AddComponent<SphereCollider>();
        AudioSource source = new GameObject("Voice").AddComponent<AudioSource>();
        source.Clip = new AudioClip("Step", 1f);
        source.Play();
        // Any level but 5 would do, since 5 is what the reset must bring back.
        QualitySettings.SetQualityLevel(0);
        Physics.Gravity = Vector3.Zero;

        EngineHost.Reset();

        Assert.Null(Camera.Main);
        Assert.Equal(0, UiRoot.Count);
        Assert.Equal(0, PhysicsWorld.ColliderCount);
        Assert.Empty(AudioLog.Played);
        Assert.Equal(5, QualitySettings.GetQualityLevel());
        Assert.Equal(Physics.DefaultGravity, Physics.Gravity);
        AudioSource next = new GameObject("Voice").AddComponent<AudioSource>(); // the systems are hooked in again
        next.Clip = new AudioClip("Step", 0.15f);
        next.Play();
        // Two frames make 0.2 seconds, longer than the 0.15 clip, so the source stops only if
        // frames advance audio again.
        EngineLoop.RunFrames(2, 0.1f);
        Assert.False(next.IsPlaying);
    }
}
