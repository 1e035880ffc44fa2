using System;
using System.Collections;
using System.Collections.Generic;
using Core;

namespace Karnholt;

/// <summary>
/// Sends one request when activated and, when it waits for a response, recognises its own among all responses by
/// operation code and temporary identifier, or fails after <see cref="ClientConfig.ServerRequestTimeout"/> of game
/// time. It ends exactly once, and its subscription to responses lives only while it waits.
/// </summary>
public abstract class BaseSendRequestTask<T> : SubscribableTask<T> where T : BaseSendRequestTask<T>
{
    protected EventObserver<ServerResponseWrapper>? _onResponseObserver;
    protected TimingCoroutine? _responseTimeoutCheck;
    protected byte _requestTemporaryIdentifier;

    protected BaseSendRequestTask()
    {
    }

    /// <summary>Takes the code and the flags of <paramref name="requestData"/>; its map and identifier stay behind.</summary>
    protected BaseSendRequestTask(RequestData requestData)
    {
        RequestOperationCode = requestData.OperationCode;
        Encrypt = requestData.Encrypt;
        Reliable = requestData.Reliable;
        ChannelId = requestData.ChannelId;
    }

    public bool Encrypt { get; set; }

    public bool Reliable { get; set; }

    public byte ChannelId { get; set; }

    public byte RequestOperationCode { get; set; }

    public abstract bool WaitForResponse { get; }

    /// <summary>The parameters to send.</summary>
    public abstract Dictionary<byte, object?> RequestData { get; }

    public abstract void OnResponse(IServerResponse response);

    /// <summary>The request goes out with a fresh identifier, written over key 0 of the map.</summary>
    public override void Activate()
    {
        base.Activate();
        var request = new RequestData(RequestOperationCode, RequestData, Encrypt, Reliable, ChannelId);
        NetworkObjectFactory? factory = NetworkObjectFactory.Instance;
        if (factory == null || !factory.SendRequest(request))
        {
            Debug.LogError("### BaseSendRequest: Activate wasSendingSuccesseded: false");
            Fail(RequestTask.FailReasonType.InternetConnectionError);
            return;
        }
        if (!WaitForResponse)
        {
            Complete();
            return;
        }
        _requestTemporaryIdentifier = request.TemporaryIdentifier;
        _onResponseObserver = new EventObserver<ServerResponseWrapper>();
        _onResponseObserver.Subscribe(OnAnyResponse);
        _responseTimeoutCheck = TimingManager.Registered.StartCoroutine(FailAfterTimeout(ClientConfig.ServerRequestTimeout));
    }

    private void OnAnyResponse(ServerResponseWrapper wrapper)
    {
        IServerResponse? response = wrapper.ServerResponse;
        if (response == null || response.OperationCode != RequestOperationCode || response.TemporaryIdentifier != _requestTemporaryIdentifier)
        {
            return;
        }
        StopWaiting();
        try
        {
            OnResponse(response);
        }
        catch (Exception e)
        {
            // A handler that cannot read its answer must still end the task, or its owner waits for ever.
            Debug.LogException(e);
            if (CurrentState == State.Active)
            {
                Fail(RequestTask.FailReasonType.ParseError);
            }
        }
    }

    /// <summary>The deadline is fixed now, when the request has gone out.</summary>
    private IEnumerator FailAfterTimeout(float timeout) => FailAfter(new WaitForSecondsCM(timeout));

    private IEnumerator FailAfter(WaitForSecondsCM wait)
    {
        yield return wait;
        Debug.LogError("### BaseSendRequest:FailAfterTimeout");
        // Unsubscribed first: an answer that comes later must find nobody, whatever the failure handlers do.
        StopWaiting();
        if (CurrentState == State.Active)
        {
            Fail(RequestTask.FailReasonType.InternetConnectionError);
        }
    }

    private void StopWaiting()
    {
        _responseTimeoutCheck?.Complete();
        _responseTimeoutCheck = null;
        _onResponseObserver?.Unsubscribe();
        _onResponseObserver = null;
    }
}
