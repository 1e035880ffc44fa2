/*
 * Sends real HTTP requests to a loopback server and checks when and how their results become
 * visible. A transfer runs in the background, and its outcome reaches the WebRequest only at a
 * frame boundary, so a test has to run frames before it looks. FramePump.WaitUntil waits without
 * running frames, while RunFramesUntil runs them. WebRequest.FinishedCount and InFlightCount are
 * static and show the transfers waiting for a boundary and the requests under way.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using System.Threading;
using Karnholt.Fixtures;
using Xunit;

namespace Engine.Tests.Platform;

public sealed class WebRequestTests : EngineTest
{
    private readonly LoopbackHttpServer _server = new();

    /// <summary>
    /// Closes the server even when a test fails.
    /// </summary>
    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Holds the moments apart: the transfer is over, the next frame publishes the result, and the
    /// frame after that resumes the waiting routine.
    /// </summary>
    [Fact]
    public void AFinishedTransferIsSeenOnlyAtTheNextFrameBoundaryAndResumesTheRoutineAfterIt()
    {
        byte[] body = [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("Grüße")];
        _server.Map("config", context => LoopbackHttpServer.Answer(context, 200, body, "application/json; charset=utf-8"));
        WebRequest request = WebRequest.Get(_server.Url("config"));
        Waiter waiter = new GameObject("W").AddComponent<Waiter>();
        waiter.StartRoutine(waiter.Await(request));

        // No frame runs while waiting, so the transfer has ended but the request must still look
        // unfinished.
        Assert.True(FramePump.WaitUntil(() => WebRequest.FinishedCount > 0));
        Assert.False(request.IsDone);
        Assert.Null(request.Bytes);

        EngineLoop.RunFrame(Frame);

        Assert.True(request.IsDone);
        Assert.Equal(200, request.StatusCode);
        Assert.Null(request.Error);
        Assert.Equal(body, request.Bytes);
        Assert.Equal("Grüße", request.Text); // the byte-order mark is not text
        Assert.Equal(1f, request.Progress);
        Assert.Equal(0, WebRequest.InFlightCount);
        // The result is published after this frame's routines have had their turn, so the waiter
        // sees it one frame later.
        Assert.Null(waiter.Seen);
        EngineLoop.RunFrame(Frame);
        Assert.Equal("Grüße", waiter.Seen);
    }

    /// <summary>
    /// An error status does not throw the body away: the 404 keeps its text next to its error. An
    /// empty body gives empty text, not null.
    /// </summary>
    [Theory]
    [InlineData("ok", 200, "fine", null)]
    [InlineData("empty", 200, "", null)]
    [InlineData("missing", 404, "no page here", "HTTP 404 Not Found")]
    [InlineData("broken", 500, "stack trace", "HTTP 500 Internal Server Error")]
    public void AnAnswerKeepsItsStatusAndBodyAndOnlyA2xxStatusIsNoError(string path, int status, string body, string? error)
    {
        _server.Map(path, status, body);

        WebRequest request = Finish(WebRequest.Get(_server.Url(path)));

        Assert.Equal(status, request.StatusCode);
        Assert.Equal(error, request.Error);
        Assert.Equal(body, request.Text);
    }

    /// <summary>
    /// Without an answer the status stays 0 and the body null, which tells this case from an empty
    /// answer.
    /// </summary>
    [Fact]
    public void ARefusedConnectionIsAnErrorWithoutStatusOrBody()
    {
        WebRequest request = Finish(WebRequest.Get(LoopbackHttpServer.RefusedUrl()));

        Assert.Equal(0, request.StatusCode);
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.Null(request.Text);
        Assert.Null(request.Bytes);
    }

    /// <summary>
    /// Addresses with another scheme, or none, fail through the same path as a transfer: the call
    /// itself does not throw, and IsDone turns true only at the next frame.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("127.0.0.1/no-scheme")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///etc/passwd")]
    public void OnlyHttpAddressesAreSentAndAnyOtherFailsAtTheNextFrame(string url)
    {
        WebRequest request = WebRequest.Get(url);
        Assert.False(request.IsDone);

        EngineLoop.RunFrame(Frame);

        Assert.True(request.IsDone);
        Assert.StartsWith("Invalid URL", request.Error);
        Assert.Null(request.Text);
    }

    [Fact]
    public void APostCarriesItsFieldsAndBinaryPartsAsMultipartFormData()
    {
        _server.Map("upload", 200, "saved");
        // Holds a line break, a zero, a byte that is not valid UTF-8 and two dashes like those
        // that open a boundary, so any treatment of the part as text would change it.
        byte[] photo = [0x89, 0x50, 0x0D, 0x0A, 0x00, 0xFF, 0x2D, 0x2D];
        var form = new WebForm();
        form.AddField("user", "42");
        form.AddBinaryData("photo", photo, "shot.png", "image/png");

        WebRequest request = Finish(WebRequest.Post(_server.Url("upload"), form));

        Assert.Equal("saved", request.Text);
        LoopbackHttpServer.ReceivedRequest got = Assert.Single(_server.Received);
        Assert.Equal("POST", got.Method);
        // The boundary may be quoted in the header, but stands without quotes in the body.
        string boundary = got.ContentType!.Split("boundary=")[1].Trim('"');
        Assert.StartsWith("multipart/form-data", got.ContentType);
        List<(string Headers, byte[] Content)> parts = MultipartParts(got.Body, boundary);
        Assert.Equal(2, parts.Count);
        // Quotes around the name are optional here, so they are removed before comparing.
        Assert.Contains("name=user", parts[0].Headers.Replace("\"", ""));
        Assert.Equal("42", Encoding.UTF8.GetString(parts[0].Content));
        Assert.Contains("name=photo", parts[1].Headers.Replace("\"", ""));
        Assert.Contains("filename=shot.png", parts[1].Headers.Replace("\"", ""));
        Assert.Contains("Content-Type: image/png", parts[1].Headers);
        Assert.Equal(photo, parts[1].Content);
    }

    /// <summary>
    /// Without a binary part the form goes out URL-encoded in the order the fields were added: "a
    /// b&amp;c" becomes "a+b%26c", the space as a plus and the ampersand escaped.
    /// </summary>
    [Fact]
    public void APostOfFieldsAloneIsUrlEncoded()
    {
        _server.Map("form", 200, "ok");
        var form = new WebForm();
        form.AddField("user", "42");
        form.AddField("note", "a b&c");

        Finish(WebRequest.Post(_server.Url("form"), form));

        LoopbackHttpServer.ReceivedRequest got = Assert.Single(_server.Received);
        Assert.StartsWith("application/x-www-form-urlencoded", got.ContentType);
        Assert.Equal("user=42&note=a+b%26c", Encoding.ASCII.GetString(got.Body));
    }

    /// <summary>
    /// The server announces 1000 bytes, sends 500 and waits, which holds progress at exactly 0.5
    /// for as long as the test needs.
    /// </summary>
    [Fact]
    public void ProgressFollowsTheBodyAsItArrives()
    {
        using var rest = new ManualResetEventSlim();
        _server.Map("slow", context =>
        {
            context.Response.ContentLength64 = 1000;
            context.Response.OutputStream.Write(new byte[500]);
            context.Response.OutputStream.Flush();
            // The limit lets the handler end even if a failed assertion means the event is never
            // set.
            rest.Wait(TimeSpan.FromSeconds(10));
            context.Response.OutputStream.Write(new byte[500]);
            context.Response.Close();
        });
        WebRequest request = WebRequest.Get(_server.Url("slow"));

        Assert.True(FramePump.RunFramesUntil(() => request.Progress >= 0.5f));
        Assert.Equal(0.5f, request.Progress);
        Assert.False(request.IsDone);

        rest.Set();
        Finish(request);
        Assert.Equal(1000, request.Bytes!.Length);
        Assert.Equal(1f, request.Progress);
    }

    /// <summary>
    /// The server never answers, so only the limit of 0.05 s can finish the request. It counts as
    /// an error without status or body.
    /// </summary>
    [Fact]
    public void ARequestGivesUpAtItsTimeLimit()
    {
        _server.MapSilent("never");

        WebRequest request = Finish(WebRequest.Get(_server.Url("never"), 0.05f));

        Assert.Equal(WebRequest.TimeoutError, request.Error);
        Assert.Equal(0, request.StatusCode);
        Assert.Null(request.Text);
    }

    /// <summary>
    /// Abort finishes the request within the call, without a frame. The background transfer ends
    /// later and is still counted as finished; the frame that handles it must leave the error as it
    /// is.
    /// </summary>
    [Fact]
    public void AnAbortEndsTheRequestAtOnceAndTheCancelledTransferChangesNothingLater()
    {
        _server.MapSilent("never");
        WebRequest request = WebRequest.Get(_server.Url("never"));

        request.Abort();

        Assert.True(request.IsDone);
        Assert.Equal(WebRequest.AbortedError, request.Error);
        Assert.Equal(0, WebRequest.InFlightCount);
        Assert.True(FramePump.WaitUntil(() => WebRequest.FinishedCount > 0)); // the transfer saw the cancellation
        EngineLoop.RunFrame(Frame);
        Assert.Equal(WebRequest.AbortedError, request.Error);
    }

    /// <summary>
    /// After a reset the old request is cut loose: its transfer ends and is cleared away by the
    /// next frames, but IsDone stays false.
    /// </summary>
    [Fact]
    public void AResetCancelsAndForgetsTheRequestsUnderWay()
    {
        _server.MapSilent("never");
        WebRequest forgotten = WebRequest.Get(_server.Url("never"));
        // Makes sure that the request has reached the server, so the reset meets a transfer that
        // is really under way.
        Assert.True(FramePump.WaitUntil(() => _server.Received.Any()));

        EngineHost.Reset();

        Assert.Equal(0, WebRequest.InFlightCount);
        Assert.True(FramePump.WaitUntil(() => WebRequest.FinishedCount > 0)); // the transfer saw the cancellation
        EngineLoop.RunFrames(2, Frame);
        Assert.False(forgotten.IsDone);
        Assert.Equal(0, WebRequest.FinishedCount);
    }

    /// <summary>
    /// Runs frames until the request is done, since waiting alone would not publish its result, and
    /// fails the test if that does not happen.
    /// </summary>
    private static WebRequest Finish(WebRequest request)
    {
        Assert.True(FramePump.RunFramesUntil(() => request.IsDone), "the request did not finish");
        return request;
    }

    /// <summary>The parts of a multipart body; Latin-1 maps each byte to one character and back.</summary>
    private static List<(string Headers, byte[] Content)> MultipartParts(byte[] body, string boundary)
    {
        string text = Encoding.Latin1.GetString(body);
        var parts = new List<(string, byte[])>();
        // The piece before the first boundary is no part and is skipped. The closing boundary is
        // followed by two more dashes, which ends the loop.
        foreach (string chunk in text.Split("--" + boundary).Skip(1))
        {
            if (chunk.StartsWith("--", StringComparison.Ordinal))
            {
                break;
            }
            // A blank line divides headers from content. In "\r\nH\r\n\r\n42\r\n" it is found at
            // 3, so the content runs from 7 up to the last two characters and is "42".
            int split = chunk.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            string content = chunk[(split + 4)..^2]; // the part ends with a line break before the next boundary
            parts.Add((chunk[..split], Encoding.Latin1.GetBytes(content)));
        }
        return parts;
    }

    /// <summary>
    /// Yields the request itself, so the routine resumes only once it is done; Seen stays null
    /// until then.
    /// </summary>
    private sealed class Waiter : Behaviour
    {
        public string? Seen { get; private set; }

        public IEnumerator Await(WebRequest request)
        {
            yield return request;
            Seen = request.Text;
        }
    }
}
