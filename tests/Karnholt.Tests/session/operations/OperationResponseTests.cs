/*
 * Checks how operation tasks turn a server answer, or its absence, into a final state, a fail
 * reason and a notification. Tests name the operation and the answer as strings: NewTask builds
 * the task, and Scripted becomes the Answer that the in-memory server gives. Answer has to be set
 * before the task is launched. Silent cases need the frames run past the request timeout, while
 * the others end as soon as the answer is handled.
 */
using System;
using System.Collections.Generic;
using Core;
using Engine;
using Realtime;
using Xunit;

namespace Karnholt.Tests.Session.Operations;

public sealed class OperationResponseTests : OperationTest
{
    public OperationResponseTests()
    {
        // Only map 3 is registered here, which makes 3 the known id and 99 the unknown one in the
        // join answers.
        MapConfigStorage.Instance.SetConfig(3, new MapConfig { ConfigId = 3, SceneName = "Arena" });
        GiveHero([(3, 2, 5)], (7, 5, 0));
    }

    /// <summary>
    /// Builds a new task on each call, since a task that has ended cannot serve the next case. A
    /// misspelt name throws and so fails the test.
    /// </summary>
    private static Task NewTask(string name) => name switch
    {
        "take" => new TakeWeaponTask(Weapon(7, 5), Character(3, 2)),
        "upgrade" => new UpgradeWeaponTask(Weapon(7, 5)),
        "unlock" => new UnlockCharacterTask(Character(3, 2)),
        "exchange" => new BuyMissingResourcesForItemTask(new Price { Resource2 = 4 }),
        "join" => new PrepareFightTask(),
        "start" => new StartFightTask(),
        "leave" => new LeaveFightTask(),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    /// <summary>
    /// What the server answers: "none" (nothing), "ok", "fail" (code 1, the operation's own reason 34 under key
    /// 1), "code2", or "ok" with key 33 as a bool, "int", "short3" (a known map id) or "short99" (an unknown one).
    /// </summary>
    private static OperationResponse? Scripted(OperationRequest request, string answer) => answer switch
    {
        "none" => null,
        "ok" => Reply(request, 0),
        "fail" => Reply(request, 1, new Dictionary<byte, object?> { [1] = (byte)34 }),
        "code2" => Reply(request, 2),
        "true" => Reply(request, 0, new Dictionary<byte, object?> { [33] = true }),
        "false" => Reply(request, 0, new Dictionary<byte, object?> { [33] = false }),
        "int" => Reply(request, 0, new Dictionary<byte, object?> { [33] = 3 }),
        "short3" => Reply(request, 0, new Dictionary<byte, object?> { [33] = (short)3 }),
        "short99" => Reply(request, 0, new Dictionary<byte, object?> { [33] = (short)99 }),
        _ => throw new ArgumentOutOfRangeException(nameof(answer)),
    };

    /// <summary>
    /// Fail reasons are objects, not constants an attribute could hold, so the cases name them. The
    /// shared instances are returned because the test compares by reference.
    /// </summary>
    private static object? Reason(string name) => name switch
    {
        "null" => null,
        "GameLogic" => Task.FailReasonType.GameLogicError,
        "Parse" => RequestTask.FailReasonType.ParseError,
        "Connection" => RequestTask.FailReasonType.InternetConnectionError,
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    /// <summary>
    /// A refusal gives GameLogicError for take, upgrade, unlock and exchange, but no reason for
    /// join, start and leave. An unanswered request gives InternetConnectionError for each
    /// operation. An upgrade needs a bool under key 33: false still completes, while a missing key
    /// or an int is a parse error. A join needs the short id of a known map there, and its
    /// notification tells a refusal, an unusable map and a missing answer apart.
    /// </summary>
    [Theory]
    [InlineData("take", "ok", "Completed", "null", null)]
    [InlineData("take", "fail", "Failed", "GameLogic", null)]
    [InlineData("take", "code2", "Failed", "GameLogic", null)]
    [InlineData("take", "none", "Failed", "Connection", null)]
    [InlineData("upgrade", "true", "Completed", "null", null)]
    [InlineData("upgrade", "false", "Completed", "null", null)]
    [InlineData("upgrade", "ok", "Failed", "Parse", null)]
    [InlineData("upgrade", "int", "Failed", "Parse", null)]
    [InlineData("upgrade", "fail", "Failed", "GameLogic", null)]
    [InlineData("upgrade", "none", "Failed", "Connection", null)]
    [InlineData("unlock", "ok", "Completed", "null", "[notification_characterUnlocked]")]
    [InlineData("unlock", "fail", "Failed", "GameLogic", null)]
    [InlineData("unlock", "none", "Failed", "Connection", null)]
    [InlineData("exchange", "ok", "Completed", "null", "[notification_resourcesExchanged]")]
    [InlineData("exchange", "fail", "Failed", "GameLogic", null)]
    [InlineData("exchange", "none", "Failed", "Connection", null)]
    [InlineData("join", "short3", "Completed", "null", null)]
    [InlineData("join", "fail", "Failed", "null", "[notification_prepareFightTask_parseError]")]
    [InlineData("join", "ok", "Failed", "null", "[notification_prepareFightTask_configError]")]
    [InlineData("join", "int", "Failed", "null", "[notification_prepareFightTask_configError]")]
    [InlineData("join", "short99", "Failed", "null", "[notification_prepareFightTask_configError]")]
    [InlineData("join", "none", "Failed", "Connection", "[notification_prepareFightTask_requestFailed]")]
    [InlineData("start", "ok", "Completed", "null", null)]
    [InlineData("start", "fail", "Failed", "null", null)]
    [InlineData("start", "none", "Failed", "Connection", null)]
    [InlineData("leave", "ok", "Completed", "null", null)]
    [InlineData("leave", "code2", "Failed", "null", null)]
    [InlineData("leave", "none", "Failed", "Connection", null)]
    public void EachAnswerEndsTheTaskWithItsReasonAndAtMostOneNotification(string task, string answer, string state, string reason, string? notification)
    {
        if (answer == "none")
        {
            ExpectLoggedError("BaseSendRequest:FailAfterTimeout");
        }
        if (task == "join" && state == "Failed")
        {
            // The text after this prefix differs with the answer, so only the shared beginning is
            // given.
            ExpectLoggedError("PrepareFightTask: ");
        }
        Answer = request => Scripted(request, answer);
        Task operation = NewTask(task);

        operation.Launch();
        // With no answer the task stays active until the timeout, so time has to be run past it;
        // otherwise frames run only until the task leaves Active.
        if (answer == "none")
        {
            RunPastTimeout();
        }
        else
        {
            Assert.True(FramesUntil(() => operation.CurrentState != Task.State.Active));
        }

        Assert.Equal(Enum.Parse<Task.State>(state), operation.CurrentState);
        Assert.Same(Reason(reason), operation.FailReason);
        // Comparing the whole list also catches a second notification, or one where none is due.
        Assert.Equal(notification == null ? [] : [notification], Notifications);
        // This error would show that something tried to change the state of a task at the wrong
        // moment, for example by ending it twice.
        Assert.DoesNotContain(Logged(LogType.Error), static m => m.StartsWith("State of task is not valid", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    public void AnAnsweredUpgradeTellsWhetherItSucceeded(string answer, bool succeeded)
    {
        Answer = request => Scripted(request, answer);
        var task = new UpgradeWeaponTask(Weapon(7, 5));
        // The flag starts out false, so before the end it cannot be told from an upgrade that did
        // not succeed.
        Assert.False(task.IsUpgradeSucceeded);

        Run(task);

        // Both answers complete the task: the state says only that the server answered properly,
        // and callers must read IsUpgradeSucceeded for the outcome.
        Assert.Equal(Task.State.Completed, task.CurrentState);
        Assert.Equal(succeeded, task.IsUpgradeSucceeded);
    }

    [Fact]
    public void AJoinedFightNamesItsMapAndAFailedOneNone()
    {
        ExpectLoggedError("PrepareFightTask: Wrong MapId 99");
        Answer = request => Scripted(request, "short3");
        var joined = new PrepareFightTask();
        Run(joined);
        // Replaced only after the first join has ended, so each task sees its own answer.
        Answer = request => Scripted(request, "short99");
        var unknown = new PrepareFightTask();
        Run(unknown);

        // The join exposes the very config object held in the storage, found through the id 3 in
        // the answer.
        Assert.Same(MapConfigStorage.Instance.GetConfig(3), joined.MapConfig);
        Assert.Null(unknown.MapConfig);
        Assert.Contains("PrepareFightTask: Wrong MapId 99", Logged(LogType.Error));
    }

    /// <summary>
    /// Three different failures, each with its own message: a nonzero return code, a good code
    /// without the map key, and no answer at all.
    /// </summary>
    [Theory]
    [InlineData("fail", "PrepareFightTask: OnResponce Code Error 1")]
    [InlineData("ok", "PrepareFightTask: OnResponce Data Key NotExist")]
    [InlineData("none", "PrepareFightTask: sendRequst error")]
    public void EveryFailedJoinLogsItsError(string answer, string error)
    {
        ExpectLoggedError(error);
        if (answer == "none")
        {
            ExpectLoggedError("BaseSendRequest:FailAfterTimeout");
        }
        Answer = request => Scripted(request, answer);
        var task = new PrepareFightTask();
        task.Launch();
        // Only "none" needs the timeout to pass; the answered cases end earlier, and the extra
        // time must not change their outcome.
        RunPastTimeout();

        Assert.Equal(Task.State.Failed, task.CurrentState);
        Assert.Contains(error, Logged(LogType.Error));
    }
}
