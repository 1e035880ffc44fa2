using System.Numerics;
using Engine;
using Xunit;

namespace Karnholt.Tests.World;

/// <summary>
/// The follow camera over a hero whose character stands where the test puts it, moving at the speed the test gives
/// (its own interpolation is off). Camera config 1: height 90 + 10, distance 34 + 14, focus (0, 0) + (0, 3).
/// </summary>
public sealed class CharacterCameraTests : BattleTest
{
    private const float Dt = 0.1f;

    private readonly GameObject _cameraObject;
    private readonly AudioListener _cameraListener;

    public CharacterCameraTests()
    {
        _cameraObject = new GameObject("Main Camera");
        _cameraListener = _cameraObject.AddComponent<AudioListener>();
        Camera = _cameraObject.AddComponent<CharacterCamera>();
        CharacterCameraConfigStorage.Instance.SetConfig(1, new CharacterCameraConfig
        {
            Distance_min = 34f, Distance_delta = 14f, Height_min = 90f, Height_delta = 10f,
            FocusOffset_min = Vector2.Zero, FocusOffset_delta = new Vector2(0f, 3f),
        });
    }

    private CharacterCamera Camera { get; }

    private Vector3 At => _cameraObject.Transform.Position;

    [Theory]
    // top speed (server units, as the table stores it), the character's speed → the settled camera: height, z (behind the character at z 60 and focus), x
    [InlineData(10f, 0f, 0f, 90f, 26f, 80f)]
    [InlineData(10f, 0f, 5f, 92.5f, 23.25f, 80f)]
    [InlineData(10f, 0f, -20f, 100f, 9f, 80f)]
    [InlineData(10f, -10f, 0f, 100f, 12f, 80f)]
    // The table's 300 against 8.57 client units a second: the speed terms stay tiny.
    [InlineData(300f, 8.57f, 0f, 90.0082f, 25.9886f, 80f)]
    public void TheCameraStandsHigherAndFurtherBackTheFasterTheCharacterGoes(float maxSpeed, float vx, float vz, float height, float z, float x)
    {
        CharacterBehaviour hero = HeroCharacter(maxSpeed);
        Place(hero, 80f, 60f, new Vector2(vx, vz));

        Frames(200);

        Assert.Equal(x, At.X, 3);
        Assert.Equal(height, At.Y, 3);
        Assert.Equal(z, At.Z, 3);
        AssertLooksAt(new Vector3(80f, 0f, 60f) + FocusOf(vz, maxSpeed));
    }

    [Theory]
    // where the character stands → where the camera stands (x, z) and what it looks at (x, z)
    [InlineData(80f, 60f, 80f, 26f, 80f, 60f)]
    [InlineData(5f, 140f, 17f, 106f, 17f, 136f)]
    [InlineData(150f, 20f, 144f, 3f, 144f, 20f)]
    [InlineData(16f, -1f, 17f, 3f, 17f, 0f)]
    public void ThePositionAndTheLookPointKeepToTheirRectanglesOfTheMap(float cx, float cz, float px, float pz, float lx, float lz)
    {
        Place(HeroCharacter(), cx, cz, Vector2.Zero);

        Frames(1);

        Assert.Equal(px, At.X, 4);
        Assert.Equal(pz, At.Z, 4);
        AssertLooksAt(new Vector3(lx, 0f, lz));
    }

    [Theory]
    // Fitted to a map of 6000 / 35 units, 8 / 7 of the fixed one's: position x 19.4286 to 164.5714, z 3.4286 to
    // 146.2857; look x as position, z 0 to 155.4286. Each edge half a unit inside, then half a unit outside.
    // where the character stands → where the camera stands (x, z) and what it looks at (x, z)
    [InlineData(19.93f, 80f, 19.93f, 46f, 19.93f, 80f)]
    [InlineData(18.93f, 80f, 19.4286f, 46f, 19.4286f, 80f)]
    [InlineData(164.07f, 80f, 164.07f, 46f, 164.07f, 80f)]
    [InlineData(165.07f, 80f, 164.5714f, 46f, 164.5714f, 80f)]
    [InlineData(80f, 37.93f, 80f, 3.93f, 80f, 37.93f)]
    [InlineData(80f, 36.93f, 80f, 3.4286f, 80f, 36.93f)]
    [InlineData(80f, 179.79f, 80f, 145.79f, 80f, 155.4286f)]
    [InlineData(80f, 180.79f, 80f, 146.2857f, 80f, 155.4286f)]
    [InlineData(80f, 0.5f, 80f, 3.4286f, 80f, 0.5f)]
    [InlineData(80f, -0.5f, 80f, 3.4286f, 80f, 0f)]
    [InlineData(80f, 154.93f, 80f, 120.93f, 80f, 154.93f)]
    [InlineData(80f, 155.93f, 80f, 121.93f, 80f, 155.4286f)]
    public void TheRectanglesFittedToALargerMapGrowWithItOnEveryEdge(float cx, float cz, float px, float pz, float lx, float lz)
    {
        Camera.FitBoundaries(new Vector2(6000f, 6000f) / 35f);
        Place(HeroCharacter(), cx, cz, Vector2.Zero);

        Frames(1);

        Assert.Equal(px, At.X, 3);
        Assert.Equal(pz, At.Z, 3);
        AssertLooksAt(new Vector3(lx, 0f, lz));
    }

    [Fact]
    public void AMapWithoutASizeKeepsTheFixedRectangles()
    {
        ExpectLoggedError("CharacterCamera: no boundaries for a map of 0 by 120; the fixed ones stay");

        Camera.FitBoundaries(new Vector2(0f, 120f));

        Assert.Equal((CharacterCamera.DefaultPositionBoundary, CharacterCamera.DefaultLookBoundary), (Camera.PositionBoundary, Camera.LookBoundary));
    }

    [Theory]
    // obstacles as (object x, object z, centre offset x, offset z, radius) → the camera's z; its base point is (80, 26)
    [InlineData("a circle round the point itself", new[] { 80f, 26f, 0f, 0f, 5f }, 31f)]
    [InlineData("a point 0.0005 from the centre keeps its x", new[] { 80.0005f, 26f, 0f, 0f, 5f }, 31f)]
    [InlineData("the far edge in +z at the point's x", new[] { 82f, 24f, 0f, 0f, 5f }, 28.5826f)]
    [InlineData("a circle the point is outside", new[] { 80f, 20f, 0f, 0f, 5f }, 26f)]
    [InlineData("the centre is the object's position and its offset", new[] { 70f, 20f, 10f, 6f, 5f }, 31f)]
    [InlineData("the first circle that pushes", new[] { 80f, 20f, 0f, 0f, 5f, 82f, 24f, 0f, 0f, 5f, 80f, 26f, 0f, 0f, 5f }, 28.5826f)]
    public void AnObstacleCirclePushesTheCameraToItsFarEdgeInZ(string name, float[] circles, float z)
    {
        Obstacles(circles);
        Place(HeroCharacter(), 80f, 60f, Vector2.Zero);

        Frames(1);

        Assert.True(System.MathF.Abs(At.Z - z) < 1e-3f, name + ": " + At.Z);
        Assert.Equal(80f, At.X, 4);
    }

    [Fact]
    public void APushIsEasedIntoAtFivePerSecondAndLeftOverHalfASecond()
    {
        Obstacles([80f, 40f, 0f, 0f, 5f]);
        CharacterBehaviour hero = HeroCharacter();
        Place(hero, 80f, 60f, Vector2.Zero);
        var seen = new System.Collections.Generic.List<float>();

        Frames(1);
        seen.Add(At.Z);
        Place(hero, 80f, 74f, Vector2.Zero);
        for (int i = 0; i < 2; i++)
        {
            Frames(1);
            seen.Add(At.Z);
        }
        Place(hero, 80f, 60f, Vector2.Zero);
        for (int i = 0; i < 6; i++)
        {
            Frames(1);
            seen.Add(At.Z);
        }

        float[] expected = [26f, 35.5f, 40.25f, 37.4f, 32.84f, 28.736f, 26.5472f, 26f, 26f];
        Assert.Equal(expected.Length, seen.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.True(System.MathF.Abs(expected[i] - seen[i]) < 1e-3f, "frame " + i + ": " + seen[i]);
        }
    }

    [Fact]
    public void TheCameraFollowsFromTheHerosSpawnToItsRemovalAndTheListenerGoesWithIt()
    {
        // A removal heard before any spawn only makes sure the camera hears.
        Hero.Instance.ResetActiveFightCharacter();
        new HeroEvent(HeroEvent.Type.HeroCharacterRemoved, null).Launch();
        Assert.True(_cameraListener.Enabled);

        CharacterBehaviour hero = HeroCharacter();
        AudioListener heroListener = hero.GetComponent<AudioListener>()!;
        Assert.False(_cameraListener.Enabled);
        Assert.True(heroListener.Enabled);
        Place(hero, 80f, 60f, Vector2.Zero);
        Frames(1);
        Assert.Same(hero, Camera.TrackingCharacter);

        Factory.DestroyCharacter(1);
        Assert.True(_cameraListener.Enabled);
        Assert.False(heroListener.Enabled);
        Vector3 left = At;
        Frames(5);
        Assert.Equal(left, At);
        Assert.Null(Camera.TrackingCharacter);

        // The next spawn snaps at once.
        CharacterBehaviour next = HeroCharacter(id: 2);
        Place(next, 40f, 100f, Vector2.Zero);
        Frames(1);
        Assert.Equal(new Vector2(40f, 66f), new Vector2(At.X, At.Z));
    }

    /// <summary>The focus offset settled at speed (0, vz) against a top speed.</summary>
    private static Vector3 FocusOf(float vz, float maxSpeed) => new(0f, 0f, 3f * System.MathF.CopySign(System.MathF.Min(1f, vz * vz / (maxSpeed * maxSpeed)), vz));

    private CharacterBehaviour HeroCharacter(float maxSpeed = 300f, short id = 1)
    {
        CharacterConfig config = Config();
        config.CameraConfigId = 1;
        config.MaxSpeed = maxSpeed;
        Hero.Instance.ActiveFightCharacterId = id;
        CharacterBehaviour character = Spawn(id, Hero.Instance, config);
        character.Enabled = false;
        return character;
    }

    private static void Place(CharacterBehaviour character, float x, float z, Vector2 velocity)
    {
        character.Position = new Vector2(x, z);
        character.LocalVelocity = velocity;
    }

    private static void Obstacles(float[] circles)
    {
        var obstacles = new CameraObstacle[circles.Length / 5];
        for (int i = 0; i < obstacles.Length; i++)
        {
            var go = new GameObject("Obstacle " + i);
            go.Transform.Position = new Vector3(circles[i * 5], 0f, circles[(i * 5) + 1]);
            obstacles[i] = go.AddComponent<CameraObstacle>();
            obstacles[i].CenterPosition = new Vector2(circles[(i * 5) + 2], circles[(i * 5) + 3]);
            obstacles[i].Radius = circles[(i * 5) + 4];
        }
        new GameObject("Obstacles").AddComponent<CameraObstacleContainer>().CameraObstacles = obstacles;
    }

    private static void Frames(int count) => EngineLoop.RunFrames(count, Dt);

    private void AssertLooksAt(Vector3 target)
    {
        Vector3 expected = Vector3.Normalize(target - At);
        Vector3 forward = _cameraObject.Transform.Forward;
        Assert.True(Vector3.Distance(expected, forward) < 1e-4f, "looks along " + forward + ", not " + expected);
    }
}
