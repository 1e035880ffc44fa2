using System.Collections.Generic;

namespace Core;

/// <summary>
/// Runs its children one after another. A child's failure fails the sequence with a null reason and the later
/// children never launch; an empty sequence completes during its own activation.
/// </summary>
public class SequenceTask : SubscribableTask<SequenceTask>
{
    private readonly List<Task> _tasks = new();
    private int _currentTaskIndex;

    /// <summary>Appends a child; the sequence listens to its end through handlers bound to the sequence itself.</summary>
    public void Add<T>(SubscribableTask<T> task) where T : SubscribableTask<T>
    {
        _tasks.Add(task);
        task.AddOnComplete(OnChildCompleted<T>);
        task.AddOnFail(OnChildFailed<T>);
    }

    public bool IsEmpty() => _tasks.Count == 0;

    public override void Activate()
    {
        base.Activate();
        LaunchChildTask();
    }

    private void LaunchChildTask()
    {
        if (_currentTaskIndex < _tasks.Count)
        {
            _tasks[_currentTaskIndex].Launch();
        }
        else
        {
            Complete();
        }
    }

    private void OnCompleteChildTask()
    {
        _currentTaskIndex++;
        LaunchChildTask();
    }

    private void OnChildCompleted<T>(T child) => OnCompleteChildTask();

    private void OnChildFailed<T>(T child) => Fail(null);
}
