using System;
using System.Collections;
using Engine;

namespace Core;

/// <summary>
/// Runs every HTTP request of the client as a routine of <see cref="TimingManager"/> with a time limit and
/// reports its outcome, exactly once, to one callback. Only a 2xx answer with a body is <see cref="Status.ok"/>.
/// </summary>
public sealed class WWWRequestManager : BaseManager<WWWRequestManager>
{
    /// <summary>Seconds of game time a request may take, counted once per frame.</summary>
    public const float TIMEOUT = 20.0f;

    private static readonly string TimeoutText = "no answer within " + TIMEOUT.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s";

    public enum Status
    {
        ok = 0,
        failed = 1,
        timeout = 2,
    }

    internal static WWWRequestManager Registered =>
        Instance ?? throw new InvalidOperationException("WWWRequestManager must be added before a request is made");

    /// <summary>Starts a GET; the routine takes its first step at the runner's next pass.</summary>
    public void StartGETRequest(string? url, Action<Status, string>? callback) =>
        StartRequest(url, null, callback == null ? null : (status, text, _) => callback(status, text));

    public void StartPOSTRequest(string? url, WebForm? form, Action<Status, string>? callback) =>
        StartRequest(url, form, callback == null ? null : (status, text, _) => callback(status, text));

    /// <summary>A GET without a form, else a POST; the callback also hears why a request that is not ok failed.</summary>
    internal void StartRequest(string? url, WebForm? form, Action<Status, string, string?>? callback) =>
        TimingManager.Registered.StartCoroutine(Request(url, form, callback));

    /// <summary>
    /// An address that names its scheme keeps it; any other is sent over "https://". A test for "http" anywhere
    /// in the text would take "host/httpdocs" for an address with a scheme.
    /// </summary>
    internal static string WithScheme(string url) =>
        url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase)
            ? url
            : "https://" + url;

    private static IEnumerator Request(string? url, WebForm? data, Action<Status, string, string?>? callback)
    {
        float timer = 0f;
        bool failedTimeOut = false;
        if (string.IsNullOrEmpty(url))
        {
            // The server may send no address for a table; the caller must still hear back.
            Debug.Log("WWW error: no address", Debug.Type.WebServer);
            callback?.Invoke(Status.failed, string.Empty, "no address");
            yield break;
        }
        string address = WithScheme(url);
        WebRequest www = data != null ? WebRequest.Post(address, data) : WebRequest.Get(address);
        var nextFrame = new WaitForUpdateCM();
        try
        {
            while (!www.IsDone)
            {
                if (timer > TIMEOUT)
                {
                    failedTimeOut = true;
                    break;
                }
                nextFrame.Reset();
                yield return nextFrame;
                timer += Time.DeltaTime; // on the frame tick: this frame's time, once per frame
            }
            Finish(www, failedTimeOut, callback);
        }
        finally
        {
            www.Dispose();
        }
    }

    private static void Finish(WebRequest www, bool failedTimeOut, Action<Status, string, string?>? callback)
    {
        if (www.IsDone && !string.IsNullOrEmpty(www.Error))
        {
            Debug.Log("WWW error: " + www.Error, Debug.Type.WebServer);
        }
        if (callback == null)
        {
            return;
        }
        if (failedTimeOut)
        {
            callback(Status.timeout, string.Empty, TimeoutText);
        }
        else if (www.Error == null && www.Text != null)
        {
            callback(Status.ok, www.Text, null);
        }
        else
        {
            callback(Status.failed, string.Empty, www.Error ?? "no body");
        }
    }
}
