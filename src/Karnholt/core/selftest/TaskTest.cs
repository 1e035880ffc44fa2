/*
 * Exercises task callbacks under constant garbage collection. Start subscribes both listeners to
 * both outcomes before it launches the task; Update collects each frame and completes the task
 * once past four seconds. The handlers are empty, so the only trace written here is the logged
 * line.
 */
using System;
using Engine;

namespace Core;

/// <summary>
/// Self-test of weak task handlers: two listeners subscribe, only one is kept; after four seconds the task
/// completes and only the kept listener's handler may run.
/// </summary>
public sealed class TaskTest : Behaviour
{
    private TestListener? l1;
    private TestTask? task;
    private float t1;

    protected override void Start()
    {
        l1 = new TestListener();
        // Held by a local alone, so this class no longer refers to it once Start has returned.
        var dropped = new TestListener();
        task = new TestTask { a = 5, b = 3 };
        task.AddOnComplete(l1.OnComplete);
        task.AddOnFail(l1.OnFail);
        task.AddOnComplete(dropped.OnComplete);
        task.AddOnFail(dropped.OnFail);
        task.Launch();
    }

    protected override void Update()
    {
        GC.Collect();
        t1 += Time.DeltaTime;
        while (t1 > 4f && task != null && task.CurrentState != Task.State.Completed)
        {
            Debug.Log("Complete");
            task.Complete();
            // Released only after Complete, because this field is what keeps the first listener
            // reachable until its handler is due.
            l1 = null;
        }
    }

    public sealed class TestTask : SubscribableTask<TestTask>
    {
        public int a;
        public int b;
    }

    public sealed class TestListener
    {
        private static int uid;

        static TestListener()
        {
            EngineHost.RegisterReset(static () => uid = 0);
        }

        public TestListener()
        {
            id = ++uid;
        }

        public int id { get; }

        public void OnComplete(TestTask task)
        {
        }

        public void OnFail(TestTask task)
        {
        }
    }
}
