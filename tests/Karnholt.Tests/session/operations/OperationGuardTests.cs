/*
 * Makes the notification popup throw and checks the state and reason each operation task still
 * ends with. The constructor breaks the popup for every test; the tests then reach a throwing call
 * from a successful answer, from a request timeout, or from a caller's own completion handler.
 * Which of these it is decides whether the reason changes.
 */
using System;
using Core;
using Engine;
using Xunit;

namespace Karnholt.Tests.Session.Operations;

/// <summary>An operation whose handling throws still ends, so its caller's loading popup comes down.</summary>
public sealed class OperationGuardTests : OperationTest
{
    public OperationGuardTests()
    {
        BreakNotificationPopup();
        ExpectLoggedError("popup layer broken");
    }

    /// <summary>
    /// Both operations show a notification on success, which brings them to the broken popup after
    /// a good answer.
    /// </summary>
    public static TheoryData<string> Notifying => ["unlock", "exchange"];

    [Theory]
    [MemberData(nameof(Notifying))]
    public void AThrowingPopupLayerFailsTheTaskWithAParseError(string name)
    {
        Task task = name == "unlock" ? new UnlockCharacterTask(Character(3, 2)) : new BuyMissingResourcesForItemTask(new Price());

        Run(task);

        Assert.Equal(Task.State.Failed, task.CurrentState);
        // The server accepted the request, yet the exception raised while handling its answer
        // turns the outcome into a failure with this reason.
        Assert.Same(RequestTask.FailReasonType.ParseError, task.FailReason);
        Assert.Contains(Logged(LogType.Exception), static m => m.Contains("popup layer broken", StringComparison.Ordinal));
        // The request itself was answered and ended; nothing is left waiting.
        Assert.Null(TaskManager.Instance!.FindActive<SendRequestTask>());
        Assert.Null(TaskManager.Instance.FindFailed<SendRequestTask>());
    }

    [Fact]
    public void AThrowingPopupOnAnUnansweredJoinFailsItWithTheRequestsReason()
    {
        ExpectLoggedError("BaseSendRequest:FailAfterTimeout");
        ExpectLoggedError("PrepareFightTask: sendRequst error");
        GiveHero([(3, 2, 5)], (7, 5, 0));
        // A null answer leaves the request unanswered, so the join fails by timeout and its
        // failure notice hits the broken popup. The reason set by the request must survive that
        // exception and not become ParseError.
        Answer = static _ => null;
        var task = new PrepareFightTask();

        task.Launch();
        RunPastTimeout();

        Assert.Equal(Task.State.Failed, task.CurrentState);
        Assert.Same(RequestTask.FailReasonType.InternetConnectionError, task.FailReason);
    }

    [Fact]
    public void AHandlerThatThrowsAfterTheTaskEndedLeavesItsOutcome()
    {
        ExpectLoggedError("caller broken");
        var task = new TakeWeaponTask(Weapon(7, 5), Character(3, 2));
        // The handler runs once the task has completed, so its exception must neither turn the
        // state into Failed nor attempt a second ending.
        task.AddOnComplete(ThrowOnEnd);

        Run(task);

        Assert.Equal(Task.State.Completed, task.CurrentState);
        Assert.DoesNotContain(Logged(LogType.Error), static m => m.StartsWith("State of task is not valid", StringComparison.Ordinal));
    }

    private void ThrowOnEnd(TakeWeaponTask task) => throw new InvalidOperationException("caller broken");
}
