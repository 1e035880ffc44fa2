/*
 * Checks how ObjectPools hands out and takes back copies of a template, with and without a pool
 * made by CreatePool. Each test gets its template from Row, whose Ticker counts Awake calls and
 * coroutine steps, so reuse and stopped routines show up as numbers. Frames are run through
 * EngineLoop where a routine must advance or a destruction must complete.
 */
using System.Collections;
using System.Numerics;
using Xunit;

namespace Engine.Tests;

public sealed class PoolTests : EngineTest
{
    private sealed class Ticker : Behaviour
    {
        public int Ticks { get; private set; }

        public int Awakes { get; private set; }

        protected override void Awake() => Awakes++;

        public IEnumerator Count()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }
    }

    private static Template Row()
    {
        Resources.RegisterTemplate("UI/Row", () =>
        {
            var go = new GameObject("Row");
            go.Transform.LocalScale = new Vector3(2, 2, 2);
            // Spawn must discard this position but keep the scale above, so both differ from the
            // defaults.
            go.Transform.LocalPosition = new Vector3(9, 9, 9);
            go.AddComponent<Ticker>();
            return go;
        });
        return Resources.LoadTemplate("UI/Row")!;
    }

    [Fact]
    public void SpawnPlacesAtTheParentsOriginKeepingTheTemplatesScaleAndReusesCopies()
    {
        Template row = Row();
        ObjectPools.CreatePool(row, 2);
        var parent = new GameObject("List");
        parent.Transform.LocalPosition = new Vector3(1, 0, 0);
        parent.Transform.LocalScale = new Vector3(3, 3, 3);

        GameObject a = ObjectPools.Spawn(row, parent.Transform);
        Assert.True(a.ActiveInHierarchy);
        Assert.Equal(Vector3.Zero, a.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), a.Transform.LocalScale);
        Assert.Same(parent.Transform, a.Transform.Parent);
        Assert.Equal(1, ObjectPools.CountSpare(row));

        ObjectPools.Recycle(a);
        Assert.False(a.ActiveSelf);
        // The pool holds another spare at this point, so getting the same object back also shows
        // that the last one recycled is handed out first.
        Assert.Same(a, ObjectPools.Spawn(row, parent.Transform));
        // Awake ran once over both spawns, so state set there is not reset when a copy is reused.
        Assert.Equal(1, a.GetComponent<Ticker>()!.Awakes);
    }

    [Fact]
    public void ARecycledRowsRoutineStops()
    {
        Template row = Row();
        ObjectPools.CreatePool(row, 1);
        GameObject go = ObjectPools.Spawn(row, null);
        Ticker ticker = go.GetComponent<Ticker>()!;
        ticker.StartRoutine(ticker.Count());
        EngineLoop.RunFrames(2, 1f / 60f);
        ObjectPools.Recycle(go);
        int ticks = ticker.Ticks;
        EngineLoop.RunFrames(3, 1f / 60f);
        // StartRoutine runs the routine to its first yield, which is one tick, and the two frames
        // add one each.
        Assert.Equal(3, ticks);
        Assert.Equal(ticks, ticker.Ticks);
    }

    [Fact]
    public void WithoutAPoolSpawnMakesANewCopyAndRecycleDestroysIt()
    {
        Template row = Row();
        GameObject go = ObjectPools.Spawn(row, null);
        Assert.Equal(Vector3.Zero, go.Transform.LocalPosition);
        ObjectPools.Recycle(go);
        // The unpooled copy is checked only after a frame, which gives a deferred destruction time
        // to complete.
        EngineLoop.RunFrame(1f / 60f);
        Assert.True(go.IsDestroyed);
    }
}
