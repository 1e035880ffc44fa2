using System.Collections.Generic;
using Engine;

namespace Core;

/// <summary>
/// Counts delayed tasks down every frame and keeps the bookkeeping by class key: the active tasks, and of the
/// finished ones only the latest of each key, in the list of its outcome. Needs <see cref="TimingManager"/> first.
/// </summary>
public sealed class TaskManager : BaseManager<TaskManager>
{
    private readonly Dictionary<int, List<Task>> _activeTasks = new();
    private readonly Dictionary<int, List<Task>> _completedTasks = new();
    private readonly Dictionary<int, List<Task>> _failedTasks = new();
    private readonly List<Task> _sheduledTasks = new();
    private readonly List<Task> _tasksForRemove = new();

    public TaskManager()
    {
        _ = new TimingUpdate(OnUpdate);
    }

    /// <summary>The bookkeeping step for the task's current state.</summary>
    public void Process(Task task) => ConcreteProcess(task);

    public List<Task>? FindActive(int taskKey) => Find(_activeTasks, taskKey);

    public List<Task>? FindCompleted(int taskKey) => Find(_completedTasks, taskKey);

    public List<Task>? FindFailed(int taskKey) => Find(_failedTasks, taskKey);

    public List<Task>? FindActive<T>() where T : Task => FindActive(Task.GetTypeId<T>());

    public List<Task>? FindCompleted<T>() where T : Task => FindCompleted(Task.GetTypeId<T>());

    public List<Task>? FindFailed<T>() where T : Task => FindFailed(Task.GetTypeId<T>());

    private static List<Task>? Find(Dictionary<int, List<Task>> container, int taskKey) =>
        container.TryGetValue(taskKey, out List<Task>? tasks) && tasks.Count > 0 ? tasks : null;

    private static void Append(Dictionary<int, List<Task>> container, Task task)
    {
        if (!container.TryGetValue(task.TypeId, out List<Task>? tasks))
        {
            tasks = new List<Task>();
            container.Add(task.TypeId, tasks);
        }
        tasks.Add(task);
    }

    private void ConcreteProcess(Task task)
    {
        switch (task.CurrentState)
        {
            case Task.State.Scheduled:
                _sheduledTasks.Add(task);
                break;
            case Task.State.Started:
                Append(_activeTasks, task);
                task.Activate();
                break;
            case Task.State.Completed:
                Finish(task, _completedTasks);
                break;
            case Task.State.Failed:
                Finish(task, _failedTasks);
                break;
            default:
                Debug.Assert(false, "Incorrect state");
                break;
        }
    }

    private void Finish(Task task, Dictionary<int, List<Task>> outcome)
    {
        if (_activeTasks.TryGetValue(task.TypeId, out List<Task>? active))
        {
            active.Remove(task);
        }
        if (_failedTasks.TryGetValue(task.TypeId, out List<Task>? failed))
        {
            failed.Clear();
        }
        if (_completedTasks.TryGetValue(task.TypeId, out List<Task>? completed))
        {
            completed.Clear();
        }
        Append(outcome, task);
    }

    /// <summary>
    /// The countdown pass. Only the tasks scheduled before it began are counted; a task scheduled during it (say by
    /// the activation of one just started) keeps its whole delay until the next frame.
    /// </summary>
    private void OnUpdate()
    {
        int n = _sheduledTasks.Count;
        if (n == 0)
        {
            return;
        }
        float dt = Time.DeltaTime;
        for (int i = 0; i < n; i++)
        {
            Task task = _sheduledTasks[i];
            task.DelayTimer -= dt;
            if (task.DelayTimer <= 0f)
            {
                _tasksForRemove.Add(task);
                task.Start();
            }
        }
        for (int i = 0; i < _tasksForRemove.Count; i++)
        {
            _sheduledTasks.Remove(_tasksForRemove[i]);
        }
        _tasksForRemove.Clear();
    }
}
