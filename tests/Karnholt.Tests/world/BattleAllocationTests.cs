/*
 * Measures the bytes allocated on the thread over 600 steps of a busy battle and expects none. A
 * warm-up comes first, then the measured loop, and only after the byte count has been taken do the
 * checks run that prove the battle was really moving, swinging, shooting and renewing its pickups.
 */
using System.Linq;
using System.Numerics;
using Engine;
using Karnholt.Fixtures;
using Xunit;

namespace Karnholt.Tests.World;

/// <summary>A battle frame allocates nothing in steady state (a count of bytes, not a time).</summary>
public sealed class BattleAllocationTests : KarnholtTest
{
    [Fact]
    public void ThirtySwingingCharactersSixtyProjectilesAndFortyPickupsAllocateNothing()
    {
        var work = new BattleWork(30, projectiles: 60, pickups: 40);
        for (int i = 0; i < 120; i++)
        {
            work.Step(); // warm-up: starts, rescales, first voices, first rounds of the pickups, JIT
        }
        // All lookups and starting values are taken before the measurement begins.
        GameObjectFactory factory = GameObjectFactory.Instance!;
        int played = AudioLog.Played.Count;
        Vector2 start = work[0].Position;
        ProjectileBehaviour projectile = factory.GetProjectile(1)!;
        Vector2 shotAt = projectile.Position;
        int pickupsMade = 0;
        StaticEntityBehaviour? last = null;
        int trails = 0;

        // Between here and the reading after the loop nothing may allocate, the test's own code
        // included: no LINQ, no strings, no asserts.
        long before = ThreadAllocations.Start();
        for (int i = 0; i < 600; i++)
        {
            work.Step();
            StaticEntityBehaviour? now = factory.GetStaticEntity(1);
            // Counts appearances, not objects. While the pickup is gone, last becomes null, so the
            // same pooled object coming back counts again.
            if (now != null && !ReferenceEquals(now, last))
            {
                pickupsMade++;
            }
            last = now;
            if (WeaponOf(work[0]).Effect!.AttackTrail!.IsEmitting)
            {
                trails++;
            }
        }
        long allocated = ThreadAllocations.Since(before);

        Assert.Equal(0, allocated);
        // The load is real: everyone runs, steps and swings; the projectiles fly; pickups come back from their pools.
        Assert.True(Vector2.Distance(start, work[0].Position) > 0.5f);
        // On average more than ten sounds per character; fewer would mean that the swings had
        // stopped and the zero above proved little.
        Assert.True(AudioLog.Played.Count - played > 30 * 10, "voices heard: " + (AudioLog.Played.Count - played));
        Assert.All(Enumerable.Range(0, work.Count), i => Assert.InRange(work[i].CharacterModel.CharacterVisual!.Animator!.GetFloat("VSpeed"), 0.5f, 0.8f));
        Assert.True(trails > 60, "frames with a trail: " + trails);
        Assert.Equal(60, factory.ProjectileCount);
        Assert.True(Vector2.Distance(shotAt, projectile.Position) > 1f);
        Assert.True(pickupsMade >= 4, "pickup 1 made " + pickupsMade + " times");
        Assert.Empty(Logged(LogType.Error));
        Assert.Empty(Logged(LogType.Exception));
    }

    private static WeaponVisual WeaponOf(CharacterBehaviour character) => character.CharacterModel.CharacterVisual!.WeaponVisual!;
}
