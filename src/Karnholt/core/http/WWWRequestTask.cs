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

    public override void Activate()
    {
        base.Activate();
        if (Data == null)
        {
            WWWRequestManager.Registered.StartGETRequest(Url, OnRequestDone);
        }
        else
        {
            WWWRequestManager.Registered.StartPOSTRequest(Url, Data, OnRequestDone);
        }
    }

    private void OnRequestDone(WWWRequestManager.Status status, string responce)
    {
        Responce = responce;
        Status = status;
        Result = status == WWWRequestManager.Status.ok;
        Complete();
    }
}
