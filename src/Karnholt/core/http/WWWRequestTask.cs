using Engine;

namespace Core;

/// <summary>One GET (no form) or POST as a task. It completes on every outcome: handlers test <see cref="Result"/>.</summary>
public sealed class WWWRequestTask : SubscribableTask<WWWRequestTask>
{
    public WWWRequestTask(string? url, WebForm? data)
    {
        Url = url;
        Data = data;
    }

    public string? Url { get; }

    public WebForm? Data { get; }

    /// <summary>True when the outcome was <see cref="WWWRequestManager.Status.ok"/>.</summary>
    public bool Result { get; private set; }

    public string Responce { get; private set; } = string.Empty;

    public WWWRequestManager.Status Status { get; private set; }

    /// <summary>Why the request is not ok ("HTTP 404 Not Found", "Connection refused (host:port)", a time-out); null when it is.</summary>
    public string? Error { get; private set; }

    public override void Activate()
    {
        base.Activate();
        WWWRequestManager.Registered.StartRequest(Url, Data, OnRequestDone);
    }

    private void OnRequestDone(WWWRequestManager.Status status, string responce, string? error)
    {
        Responce = responce;
        Status = status;
        Error = error;
        Result = status == WWWRequestManager.Status.ok;
        Complete();
    }
}
