/*
 * Follows web requests from launch to callback, both through WWWRequestTask and directly through
 * WWWRequestManager. The loopback server supplies the answers, and the tests advance the engine's
 * frames by hand because requests progress and time out with frames. Together they check that each
 * request is answered once, that only a 2xx answer counts as ok, and that an address without a
 * scheme is sent over https.
 */
using System.Collections.Generic;
using System.Linq;
using Core;
using Engine;
using Xunit;

namespace Karnholt.Tests.Http;

public sealed class WWWRequestTests : HttpTest
{
    private const string WebServerPrefix = "<color=orange>WebServer: </color>";

    [Theory]
    [InlineData("ok", WWWRequestManager.Status.ok, "{\"version\":3}", null)]
    [InlineData("empty", WWWRequestManager.Status.ok, "", null)]
    [InlineData("missing", WWWRequestManager.Status.failed, "", "WWW error: HTTP 404 Not Found")]
    [InlineData("broken", WWWRequestManager.Status.failed, "", "WWW error: HTTP 500 Internal Server Error")]
    [InlineData("refused", WWWRequestManager.Status.failed, "", "WWW error: ")]
    public void ARequestTaskCompletesOnEveryOutcomeAndOnlyA2xxAnswerIsOk(string route, WWWRequestManager.Status status, string responce, string? logged)
    {
        var task = new WWWRequestTask(Route(route), null);
        task.Launch();

        RunUntilEnded(task);
        // The extra frames give a second callback time to arrive after the task has ended, so that
        // the error check below can catch it.
        EngineLoop.RunFrames(5, Frame);

        // Completed means only that an answer was dealt with. Success or failure is read from
        // Status and Result, so a 404 also ends here with Result false.
        Assert.Equal(Task.State.Completed, task.CurrentState);
        Assert.Equal(status, task.Status);
        Assert.Equal(status == WWWRequestManager.Status.ok, task.Result);
        Assert.Equal(responce, task.Responce);
        Assert.Empty(Logged(LogType.Error)); // a second callback would complete the task twice
        // A failed request is logged as an ordinary message of the WebServer category, not as an
        // error, so it has to be picked out by its text.
        List<string> errors = Logged(LogType.Log).Where(m => m.Contains("WWW error", System.StringComparison.Ordinal)).ToList();
        if (logged == null)
        {
            Assert.Empty(errors);
            Assert.Null(task.Error);
        }
        else
        {
            // Only the start is compared because the "refused" row leaves the reason open, as its
            // wording depends on the platform.
            Assert.StartsWith(WebServerPrefix + logged, Assert.Single(errors));
            // The task carries the reason the log gives.
            Assert.Equal(Assert.Single(errors)[(WebServerPrefix + "WWW error: ").Length..], task.Error);
        }
    }

    [Fact]
    public void ARequestTaskWithAFormPostsIt()
    {
        Server.Map("upload", 200, "saved");
        var form = new WebForm();
        form.AddField("user", "42");
        var task = new WWWRequestTask(Server.Url("upload"), form);
        task.Launch();

        RunUntilEnded(task);

        Assert.True(task.Result);
        Assert.Equal("saved", task.Responce);
        // Also proves that the form was sent in a single request.
        Assert.Equal("POST", Assert.Single(Server.Received).Method);
    }

    [Fact]
    public void AnUnansweredRequestTimesOutOnceAfterTwentySecondsOfFrames()
    {
        Server.MapSilent("never");
        var outcomes = new List<string>();
        WWWRequestManager.Instance!.StartGETRequest(Server.Url("never"), (status, text) => outcomes.Add(status + "|" + text));

        EngineLoop.RunFrames(20, 1f); // exactly the limit: not past it
        Assert.Empty(outcomes);
        // The 21st second takes the request past the limit. The callback gets the timeout status
        // and an empty text, hence "timeout|".
        EngineLoop.RunFrame(1f);
        Assert.Equal(["timeout|"], outcomes);
        Assert.Equal(0, WebRequest.InFlightCount); // the transfer was abandoned

        // Ten more seconds would reveal a callback that is repeated on later frames.
        EngineLoop.RunFrames(10, 1f);
        Assert.Single(outcomes);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void AMissingAddressFailsAtTheFirstStepAndIsAnsweredOnce(string? url)
    {
        var outcomes = new List<string>();
        WWWRequestManager.Instance!.StartGETRequest(url, (status, text) => outcomes.Add(status + "|" + text));
        // Even a request that cannot start is not answered inside the call. The caller gets its
        // callback in a later frame, as for any other failure.
        Assert.Empty(outcomes);

        EngineLoop.RunFrames(3, Frame);

        Assert.Equal(["failed|"], outcomes);
        Assert.Empty(Logged(LogType.Exception));
    }

    /// <summary>
    /// The rows with httpdocs and httpbin contain "http" without being a scheme, so looking for
    /// those letters alone would leave them without https. The last row shows that a scheme is
    /// recognised in capitals and passed on unchanged.
    /// </summary>
    [Theory]
    [InlineData("settings.example.org/client/android", "https://settings.example.org/client/android")]
    [InlineData("host/httpdocs/list", "https://host/httpdocs/list")]
    [InlineData("httpbin.example.org/get", "https://httpbin.example.org/get")]
    [InlineData("http://127.0.0.1:8080/x", "http://127.0.0.1:8080/x")]
    [InlineData("HTTPS://host/x", "HTTPS://host/x")]
    public void AnAddressKeepsItsSchemeAndOneWithoutGetsHttps(string url, string sent)
    {
        NativeManager.PLATFORM_ANDROID = false; // the same on every platform

        Assert.Equal(sent, WWWRequestManager.WithScheme(url));
    }

    [Fact]
    public void AnAddressWithoutSchemeIsNotSentInClear()
    {
        Server.Map("list", 200, "servers");
        var task = new WWWRequestTask(Server.Url("list")["http://".Length..], null);
        task.Launch();

        RunUntilEnded(task);

        Assert.Equal(WWWRequestManager.Status.failed, task.Status); // a TLS hello to a plain server
        // Shows that the failed request was not repeated over plain http.
        Assert.DoesNotContain(Server.Received, r => r.Path == "/list");
    }
}
