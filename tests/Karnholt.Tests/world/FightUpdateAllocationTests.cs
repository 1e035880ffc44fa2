using System.Numerics;
using Engine;
using Karnholt.Fixtures;
using Xunit;

namespace Karnholt.Tests.World;

/// <summary>A fight update of a full room allocates nothing in steady state (a count of bytes, not a time).</summary>
public sealed class FightUpdateAllocationTests : KarnholtTest
{
    [Fact]
    public void SixHundredUpdatesOfSixteenCharactersTwentyProjectilesAndFortyPickupsAllocateNothing()
    {
        var work = new FightUpdateWork();
        for (int i = 0; i < 120; i++)
        {
            work.Step(); // warm-up: first frames, rescales, JIT
        }
        GameObjectFactory factory = GameObjectFactory.Instance!;
        CharacterBehaviour first = factory.GetCharacter(FightUpdateWork.CharacterId(0))!;
        Vector2 start = first.Position;
        Vector2 midway = start;
        short counter = ServerMappingManager.Instance!.UpdateCounter;

        long before = ThreadAllocations.Start();
        for (int i = 0; i < 600; i++)
        {
            work.Step();
            if (i == 50)
            {
                midway = first.Position;
            }
        }
        long allocated = ThreadAllocations.Since(before);

        Assert.Equal(0, allocated);
        // The load is real: every update reached the sixteen characters, which moved, the projectiles and the pickups.
        Assert.Equal(
            (FightUpdateWork.Characters, FightUpdateWork.Projectiles, FightUpdateWork.Pickups),
            (factory.CharacterCount, factory.ProjectileCount, factory.StaticEntityCount));
        Assert.Equal((short)(counter + 600), ServerMappingManager.Instance.UpdateCounter);
        Assert.True(Vector2.Distance(start, midway) > 5f, "moved " + Vector2.Distance(start, midway));
        Assert.Equal(6, ServerMappingManager.Instance.TopChartModel.Places.Count);
        Assert.Empty(Logged(LogType.Error));
        Assert.Empty(Logged(LogType.Exception));
    }
}
