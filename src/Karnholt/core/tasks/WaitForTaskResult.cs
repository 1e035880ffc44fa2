/*
 * Outcome of WaitForTaskCM, which is done once the value leaves TaskExecuting.
 */
namespace Core;

public enum WaitForTaskResult
{
    TaskExecuting = 0,
    TaskCompeleted = 1,
    TaskFailed = 2,
}
