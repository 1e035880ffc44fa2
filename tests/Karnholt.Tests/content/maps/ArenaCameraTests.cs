using System;
using System.Linq;
using System.Numerics;
using Engine;
using Karnholt.Tests.World;
using Xunit;

namespace Karnholt.Tests.Content.Maps;

/// <summary>The follow camera of each map scene with the shipped camera table over a hero standing where the test puts it.</summary>
public sealed class ArenaCameraTests : BattleTest
{
    private const float Dt = 0.1f;
    private const float K = 1f / 35f;

    private CharacterBehaviour BuildWithHero(string scene)
    {
        CharacterCameraConfigStorage.Instance.InitConfigs(Resources.LoadText("Config/character_camera")!);
        Scenes.Register("ArenaOnly", () => ArenaScene.Build(scene, new GameObject("Main Camera")));
        Scenes.LoadImmediate("ArenaOnly");
        CharacterConfig config = Config();
        config.CameraConfigId = 1;
        config.MaxSpeed = 300f;
        Hero.Instance.ActiveFightCharacterId = 1;
        CharacterBehaviour hero = Spawn(1, Hero.Instance, config);
        hero.Enabled = false;
        return hero;
    }

    private static void Stand(CharacterBehaviour hero, Vector2 at)
    {
        hero.Position = at;
        hero.LocalVelocity = Vector2.Zero;
    }

    private static Vector3 CameraAt => Camera.Main!.Transform.Position;

    /// <summary>Where the middle of the picture is: the camera's forward on the ground.</summary>
    private static Vector2 Framed()
    {
        Transform t = Camera.Main!.Transform;
        Vector3 ground = t.Position + (t.Forward * (-t.Position.Y / t.Forward.Y));
        return new Vector2(ground.X, ground.Z);
    }

    [Theory]
    [InlineData("Arena01")]
    [InlineData("Arena02")]
    public void AHeroAtEachSpawnIsFramedWithinAFewUnitsOfTheMiddle(string scene)
    {
        CharacterBehaviour hero = BuildWithHero(scene);
        Vec3[] spawns = ArenaScene.Layout(scene)!.CharacterSpawnZones;
        Assert.NotEmpty(spawns);

        foreach (Vec3 spawn in spawns)
        {
            var at = new Vector2(spawn.X, spawn.Y) * K;
            Stand(hero, at);
            EngineLoop.RunFrames(30, Dt);

            float off = Vector2.Distance(at, Framed());
            Assert.True(off < 3f, scene + ": the spawn at " + at + " is framed " + off + " units off the middle");
        }
    }

    [Theory]
    [InlineData("Arena01")]
    [InlineData("Arena02")]
    public void AHeroWalkingUpToAPillarHasTheCameraPushedOffItsCircle(string scene)
    {
        CharacterBehaviour hero = BuildWithHero(scene);
        CameraObstacle[] circles = CameraObstacleContainer.Instance!.CameraObstacles;
        CameraObstacle pillar = circles.First(c => c.GameObject.Name.StartsWith("Pillar", StringComparison.Ordinal));
        Vector2 c = pillar.WorldCenterPosition;
        float r = pillar.Radius;
        // The base point stands the resting distance behind the hero: 10 with the shipped table.
        const float behind = 10f;

        // Free, south of the circle: the camera stands at the base point.
        Stand(hero, new Vector2(c.X + 1f, c.Y - r - 2f + behind));
        EngineLoop.RunFrames(20, Dt);
        float free = c.Y - r - 2f;
        Assert.Equal(free, CameraAt.Z, 3);

        // One step on, the base point is inside: z eases at five per second towards the far edge; x follows at once.
        Stand(hero, new Vector2(c.X + 1f, c.Y - 1f + behind));
        float edge = MathF.Abs(c.Y + MathF.Sqrt((r * r) - 1f));
        EngineLoop.RunFrame(Dt);
        Assert.Equal(c.X + 1f, CameraAt.X, 3);
        Assert.Equal(free + ((edge - free) * 5f * Dt), CameraAt.Z, 3);
        EngineLoop.RunFrames(40, Dt);
        Assert.Equal(edge, CameraAt.Z, 2);
    }

    [Theory]
    [InlineData("Arena01")]
    [InlineData("Arena02")]
    public void TheCirclesStandOnTheWallsAndTheTallScenery(string scene)
    {
        BuildWithHero(scene);
        MapLayout layout = ArenaScene.Layout(scene)!;
        CameraObstacle[] circles = CameraObstacleContainer.Instance!.CameraObstacles;

        foreach (MapObstacle obstacle in layout.Obstacles)
        {
            var at = new Vector2(obstacle.Position.X, obstacle.Position.Y) * K;
            bool tall = obstacle.Kind is MapObstacle.Type.Wall or MapObstacle.Type.Pillar or MapObstacle.Type.Rock;
            // Every tall footprint's centre lies in a circle, and no low one's does.
            Assert.Equal(tall, circles.Any(c => Vector2.Distance(c.WorldCenterPosition, at) < c.Radius));
        }
        // A wall is covered from end to end: points along its middle line are all in some circle.
        foreach (MapObstacle wall in layout.Obstacles.Where(o => o.Kind == MapObstacle.Type.Wall))
        {
            Vector2 centre = new Vector2(wall.Position.X, wall.Position.Y) * K, half = new Vector2(wall.Size.X, wall.Size.Y) * K * 0.5f;
            Vector2 along = half.X >= half.Y ? new Vector2(half.X, 0f) : new Vector2(0f, half.Y);
            float width = MathF.Min(half.X, half.Y) * 2f;
            for (float f = -1f; f <= 1f; f += 0.01f)
            {
                Vector2 p = centre + (along * f);
                Assert.True(circles.Any(c => Vector2.Distance(c.WorldCenterPosition, p) <= c.Radius + 1e-4f), scene + ": " + p + " on a wall is in no circle");
            }
            // Across the wall the circles reach no further than an eighth of its width past its side.
            Vector2 side = half.X >= half.Y ? new Vector2(0f, half.Y) : new Vector2(half.X, 0f);
            Vector2 normal = Vector2.Normalize(side);
            Assert.DoesNotContain(circles, c => Vector2.Distance(c.WorldCenterPosition, centre + side + (normal * width * 0.125f)) < c.Radius);
        }
    }
}
