using System;
using System.Linq;
using Engine;
using Karnholt.Fixtures;
using Xunit;

namespace Karnholt.Tests.World;

/// <summary>A battle frame of thirty running characters allocates nothing in steady state (a count of bytes, not a time).</summary>
public sealed class BattleAllocationTests : KarnholtTest
{
    [Fact]
    public void ThirtyRunningCharactersWithTheirWeaponsAllocateNothing()
    {
        var work = new BattleWork(30);
        for (int i = 0; i < 120; i++)
        {
            work.Step(); // warm-up: starts, rescales, first voices, JIT
        }
        int played = AudioLog.Played.Count;
        System.Numerics.Vector2 start = work[0].Position;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++)
        {
            work.Step();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The load is real: everyone runs, steps and swings its arms' rigid bodies along.
        Assert.True(System.Numerics.Vector2.Distance(start, work[0].Position) > 0.5f);
        Assert.True(AudioLog.Played.Count - played > 30 * 10, "steps heard: " + (AudioLog.Played.Count - played));
        Assert.All(Enumerable.Range(0, work.Count), i => Assert.InRange(work[i].CharacterModel.CharacterVisual!.Animator!.GetFloat("VSpeed"), 0.5f, 0.8f));
        Assert.Empty(Logged(LogType.Error));
        Assert.Empty(Logged(LogType.Exception));
    }
}
