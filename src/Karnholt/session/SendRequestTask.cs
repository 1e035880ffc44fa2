using System.Collections.Generic;

namespace Karnholt;

/// <summary>
/// Sends one request; with a handler it waits for the matching response, hands it to the handler and then
/// completes, so an operation task can read the answer and finish itself first. Without one it completes once sent.
/// </summary>
public sealed class SendRequestTask : BaseSendRequestTask<SendRequestTask>
{
    private readonly ResponseHandler? _responseHandler;
    private readonly Dictionary<byte, object?> _data;

    public SendRequestTask(RequestData requestData, ResponseHandler? handler)
        : base(requestData)
    {
        _data = requestData.Data;
        _responseHandler = handler;
    }

    public delegate void ResponseHandler(IServerResponse response);

    public override bool WaitForResponse => _responseHandler != null;

    public override Dictionary<byte, object?> RequestData => _data;

    public override void OnResponse(IServerResponse response)
    {
        _responseHandler?.Invoke(response);
        Complete();
    }
}
