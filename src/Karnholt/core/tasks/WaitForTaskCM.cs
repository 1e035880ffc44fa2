namespace Core;

/// <summary>Launches a task and lets a routine of <see cref="TimingManager"/> wait for its end, then read <see cref="Result"/>.</summary>
public sealed class WaitForTaskCM<T> : IYieldInstruction where T : SubscribableTask<T>
{
    private readonly SubscribableTask<T> _task;

    public WaitForTaskCM(SubscribableTask<T> task)
    {
        _task = task;
        Result = WaitForTaskResult.TaskExecuting;
        _task.AddOnComplete(OnTaskCompleted);
        _task.AddOnFail(OnTaskFailed);
        _task.Launch();
    }

    public WaitForTaskResult Result { get; private set; }

    public bool IsDone => Result != WaitForTaskResult.TaskExecuting;

    public void Tick(TickType tickType)
    {
    }

    private void OnTaskCompleted(T task) => Result = WaitForTaskResult.TaskCompeleted;

    private void OnTaskFailed(T task) => Result = WaitForTaskResult.TaskFailed;
}
