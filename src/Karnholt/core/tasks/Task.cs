using System;

namespace Core;

/// <summary>
/// One asynchronous unit of work: created, launched (at once or after <see cref="DelayTimer"/>), activated, and
/// ended by <see cref="Complete"/> or <see cref="Fail"/>. A step called in the wrong state logs the state and
/// goes on as if it had been right. Subclasses override <see cref="Activate"/>, call the base first, then work.
/// </summary>
public class Task
{
    public Task()
    {
        TypeId = ClassKey.Of(GetType());
    }

    public enum State
    {
        Created = 0,
        Scheduled = 1,
        Started = 2,
        Active = 3,
        Completed = 4,
        Failed = 5,
    }

    public State CurrentState { get; private set; }

    /// <summary>Seconds to wait before starting; set before <see cref="Launch"/>, counted down by the manager.</summary>
    public float DelayTimer { get; set; }

    /// <summary>The class key of the task's run-time class (its short name).</summary>
    public int TypeId { get; }

    /// <summary>Null until <see cref="Fail"/> stores a reason; reasons are compared by identity.</summary>
    public object? FailReason { get; private set; }

    private static TaskManager Manager =>
        TaskManager.Instance ?? throw new InvalidOperationException("TaskManager must be added before a task is launched");

    public static int GetTypeId<T>() where T : Task => ClassKey.Of(typeof(T));

    /// <summary>Starts the life cycle: with a positive delay the task waits in the manager, otherwise it is active on return.</summary>
    public void Launch()
    {
        if (DelayTimer > 0f)
        {
            Schedule();
        }
        else
        {
            Start();
        }
    }

    public void Schedule()
    {
        CheckState(State.Created, State.Created);
        CurrentState = State.Scheduled;
        Manager.Process(this);
    }

    public void Start()
    {
        CheckState(State.Created, State.Scheduled);
        CurrentState = State.Started;
        Manager.Process(this);
    }

    public virtual void Activate()
    {
        CheckState(State.Started, State.Started);
        CurrentState = State.Active;
    }

    public virtual void Complete()
    {
        CheckState(State.Active, State.Active);
        CurrentState = State.Completed;
        OnComplete();
        Manager.Process(this);
        Destroy();
    }

    public virtual void Fail(object? failReason)
    {
        FailReason = failReason;
        CheckState(State.Active, State.Active);
        CurrentState = State.Failed;
        OnFail();
        Manager.Process(this);
        Destroy();
    }

    protected virtual void OnComplete()
    {
    }

    protected virtual void OnFail()
    {
    }

    protected virtual void Destroy()
    {
    }

    private void CheckState(State expected, State alsoAllowed)
    {
        if (CurrentState != expected && CurrentState != alsoAllowed)
        {
            Debug.LogError("State of task is not valid; CurrentState = " + CurrentState);
        }
    }

    /// <summary>The framework's generic failure reasons, compared by identity.</summary>
    public sealed class FailReasonType
    {
        public static readonly FailReasonType UnknownError = new();
        public static readonly FailReasonType GameLogicError = new();

        private FailReasonType()
        {
        }
    }
}
