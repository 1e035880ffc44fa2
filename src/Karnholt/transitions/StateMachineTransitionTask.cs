using Core;

namespace Karnholt;

/// <summary>
/// The transition of one state of the scene flow; only the first start has one. It ends as its transition ends,
/// so whoever waits for it is never left waiting.
/// </summary>
public sealed class StateMachineTransitionTask : SubscribableTask<StateMachineTransitionTask>
{
    private readonly SceneStateMachine.State _state;

    public StateMachineTransitionTask(SceneStateMachine.State state)
    {
        _state = state;
    }

    public override void Activate()
    {
        base.Activate();
        if (_state != SceneStateMachine.State.LoadingSceneInitializing)
        {
            Debug.LogError("StateMachineTransitionTask Sub transition task not created");
            Fail(FailReasonType.UnknownError);
            return;
        }
        var transition = new TransitionLoadingSceneInitializingTask();
        transition.AddOnComplete(OnTransitionCompleted);
        transition.AddOnFail(OnTransitionFailed);
        transition.Launch();
    }

    private void OnTransitionCompleted(TransitionBaseTask transition) => Complete();

    private void OnTransitionFailed(TransitionBaseTask transition) => Fail(transition.FailReason);
}
