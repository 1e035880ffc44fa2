using System;
using System.Collections.Generic;
using Core;
using Karnholt.Server;

namespace Karnholt;

/// <summary>
/// One lobby or fight operation: on activation it fills a fresh parameter map, sends it through a
/// <see cref="SendRequestTask"/> and reads the matched answer in <see cref="OnResponse"/>. A request that is not
/// sent or not answered in time fails this task too; so does an answer whose reading throws, so no operation is
/// left active once its request has ended.
/// </summary>
public abstract class OperationTask<T> : SubscribableTask<T> where T : OperationTask<T>
{
    protected abstract byte OperationCode { get; }

    protected virtual bool Encrypt => false;

    protected virtual bool Reliable => true;

    protected virtual byte ChannelId => NetworkConfig.ChannelId.Room_Main_ClientToServer;

    public override void Activate()
    {
        base.Activate();
        var parameters = new Dictionary<byte, object?>();
        if (!FillRequest(parameters))
        {
            return;
        }
        var requestData = new RequestData(OperationCode, parameters, Encrypt, Reliable, ChannelId);
        var sendRequestTask = new SendRequestTask(requestData, OnGuardedResponse);
        sendRequestTask.AddOnFail(OnSendRequestTaskFailed);
        sendRequestTask.Launch();
    }

    /// <summary>
    /// Puts the operation's parameters into <paramref name="parameters"/>; false when nothing can be sent, after the
    /// task has ended itself.
    /// </summary>
    protected abstract bool FillRequest(Dictionary<byte, object?> parameters);

    protected abstract void OnResponse(IServerResponse response);

    /// <summary>Not sent, or no answer in time: by default the request's reason is this task's.</summary>
    protected virtual void OnRequestTaskFailed(SendRequestTask task) => Fail(task.FailReason);

    protected static bool IsCompleted(IServerResponse response) => response.ResponseCode == DefaultNetworkCode.ResponseCode.Completed;

    /// <summary>
    /// The answer of an operation that reads nothing: completed (after the notification, if any) on code 0, failed
    /// with <paramref name="failReason"/> on any other code, whatever the server's reason under key 1.
    /// </summary>
    protected void EndByResponseCode(IServerResponse response, object? failReason, string? completedNotification = null)
    {
        if (!IsCompleted(response))
        {
            Fail(failReason);
            return;
        }
        if (completedNotification != null)
        {
            InGameNotificationWindow.Show(completedNotification);
        }
        Complete();
    }

    private void OnGuardedResponse(IServerResponse response) => Guard(OnResponse, response, RequestTask.FailReasonType.ParseError);

    private void OnSendRequestTaskFailed(SendRequestTask task)
    {
        if (CurrentState == State.Active)
        {
            Guard(OnRequestTaskFailed, task, task.FailReason);
        }
    }

    /// <summary>
    /// Runs one step of reading the outcome. Whoever launched the task waits for its end (a loading popup is up),
    /// so a step that throws ends it with <paramref name="failReason"/> unless the step had ended it already.
    /// </summary>
    private void Guard<TArg>(Action<TArg> step, TArg arg, object? failReason)
    {
        try
        {
            step(arg);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            if (CurrentState == State.Active)
            {
                Fail(failReason);
            }
        }
    }
}
