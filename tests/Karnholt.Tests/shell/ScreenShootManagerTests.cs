/*
 * Drives the two screenshot flows of ScreenShootManager from a small screen to the caller's
 * callback. The phone flow saves a PNG and hands it to the native share call; the browser flow
 * asks the page for an upload address, posts the picture to a local HTTP server and passes a
 * complete answer back to the page. Callbacks add to Heard, which the tests compare alongside the
 * calls that Host, the page and the server received. The constructor starts the Ui scene and adds
 * the managers before it reads ScreenShootManager.Instance.
 */
using System;
using System.Buffers.Binary;
using System.IO;
using System.Linq;
using System.Text;
using Core;
using Engine;
using Engine.UI;
using Karnholt.Fixtures;
using Xunit;

namespace Karnholt.Tests.Platform;

public sealed class ScreenShootManagerTests : PlatformTest
{
    private const float Tenth = 0.1f;

    private readonly LoopbackHttpServer _server = new();
    private readonly ScreenShootManager _screenshots;

    public ScreenShootManagerTests()
    {
        Screen.SetResolution(160, 90);
        Scenes.Register("Ui", static () => UiRoot.Create());
        Client.Start("Ui");
        AddTimingAndTasks(typeof(WWWRequestManager), typeof(UIManager), typeof(ScreenShootManager));
        _screenshots = ScreenShootManager.Instance!;
        LangStorage.Instance.Init("""{"Configs":{"[screenShoot_share_text]":"Look at my fight"}}""");
        ServerApiConfig.Host = _server.BaseUrl.TrimEnd('/');
    }

    private static string ImagePath => Application.PersistentDataPath + "/veldrith_screenhoost.png";

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    [Fact]
    public void ThePhoneFlowWritesAPngOfTheScreenSharesItWithTheTranslatedTextAndAnswersTrueASecondLater()
    {
        // An older file at the path shows that the flow overwrites it.
        File.WriteAllText(ImagePath, "an older picture");

        _screenshots.TakeScreenshootForModile(ok => Heard.Add("done " + ok + " at " + Time.GameTime.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)));
        Assert.True(EngineLoop.RunUntil(() => Host.CallsOf("_NATIVE_ShareScreenShoot").Count > 0, 10, Tenth));
        float shared = Time.GameTime;

        byte[] png = File.ReadAllBytes(ImagePath);
        // A PNG opens with byte 0x89 and the letters PNG; its header holds the width at offset 16
        // and the height at offset 20, both big-endian.
        Assert.Equal("PNG", Encoding.ASCII.GetString(png, 1, 3));
        Assert.Equal((160, 90), (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
        Assert.Equal(["Look at my fight", ImagePath], Host.CallsOf("_NATIVE_ShareScreenShoot").Single().Args);
        Assert.Contains("SavingPath: " + ImagePath, Logged(LogType.Log));
        Assert.Empty(Heard);

        // 0.9 s after the share nothing is heard; by 1.2 s the callback has come, stamped one
        // second after the share. Two more seconds show that it comes once.
        EngineLoop.RunFor(0.9f, Tenth);
        Assert.Empty(Heard);
        EngineLoop.RunFor(0.3f, Tenth);
        Assert.Equal(["done True at " + (shared + 1f).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)], Heard);
        EngineLoop.RunFor(2f, Tenth);
        Assert.Single(Heard);
    }

    [Fact]
    public void ASecondRequestReplacesTheFirstCallerWhoIsNeverCalledBack()
    {
        _screenshots.TakeScreenshootForModile(ok => Heard.Add("first " + ok));
        EngineLoop.RunFrame(Tenth);
        _screenshots.TakeScreenshootForModile(ok => Heard.Add("second " + ok));

        EngineLoop.RunFor(3f, Tenth);

        Assert.Equal(["second True"], Heard);
        // Both requests reach the native share, but only one callback is kept, so the first
        // caller's is lost.
        Assert.Equal(2, Host.CallsOf("_NATIVE_ShareScreenShoot").Count);
    }

    [Fact]
    public void AnImageThatCannotBeWrittenIsLoggedAndTheCallerHearsFalse()
    {
        ExpectLoggedError("Screenshot not saved: ");
        // A directory in the file's place makes the write fail.
        Directory.CreateDirectory(ImagePath);

        _screenshots.TakeScreenshootForModile(ok => Heard.Add("done " + ok));
        EngineLoop.RunFor(2f, Tenth);

        Assert.Equal(["done False"], Heard);
        Assert.Empty(Host.CallsOf("_NATIVE_ShareScreenShoot"));
        Assert.Contains(Logged(LogType.Error), e => e.StartsWith("Screenshot not saved: ", StringComparison.Ordinal));
        Assert.Empty(Logged(LogType.Exception));
    }

    /// <summary>
    /// The rows are: no upload address, a complete answer, an empty hash, a missing hash, an answer
    /// that is not JSON, and a complete answer with status 500. Only the second is posted.
    /// </summary>
    [Theory]
    [InlineData("", 0, "", "done False", "")]
    [InlineData("https://vk.example/upload", 200, "{\"server\":\"s1\",\"hash\":\"h1\",\"photo\":\"p1\"}", "done True", "CallNative_VKSavePhotoAndPost(s1|h1|p1)")]
    [InlineData("https://vk.example/upload", 200, "{\"server\":\"s1\",\"hash\":\"\",\"photo\":\"p1\"}", "done False", "")]
    [InlineData("https://vk.example/upload", 200, "{\"server\":\"s1\",\"photo\":\"p1\"}", "done False", "")]
    [InlineData("https://vk.example/upload", 200, "<html>", "done False", "")]
    [InlineData("https://vk.example/upload", 500, "{\"server\":\"s1\",\"hash\":\"h1\",\"photo\":\"p1\"}", "done False", "")]
    public void TheBrowserFlowUploadsTheScreenAndThePagePostsOnlyACompleteAnswer(string uploadServer, int status, string answer, string heard, string posted)
    {
        NativeManager.PLATFORM_WEBGL = true;
        Page.PhotoUploadServer = uploadServer;
        _server.Map("tools/vk/photoloader", status, answer);

        _screenshots.TakeScreenshootWEBGLVkontakte(ok => Heard.Add("done " + ok));
        Assert.True(FramePump.RunFramesUntil(() => Heard.Count > 0), "the flow did not end");
        // Another second of frames would bring out a second callback or a late post.
        EngineLoop.RunFor(1f, Tenth);

        Assert.Equal([heard], Heard);
        Assert.Equal(
            ["CallNative_VKGetPhotoUploadServer()", .. posted.Length > 0 ? new[] { posted } : []],
            PageCalls());
        if (uploadServer.Length == 0)
        {
            Assert.Empty(_server.Received);
            Assert.False(UIManager.Instance!.IsWindowsSpawned<LoadingWindow>());
            return;
        }
        LoopbackHttpServer.ReceivedRequest upload = Assert.Single(_server.Received);
        // Latin1 maps each byte to one character, so the binary picture can be searched as text
        // and its first byte compared as character 0x89.
        string body = Encoding.Latin1.GetString(upload.Body);
        Assert.Equal(("POST", "/tools/vk/photoloader"), (upload.Method, upload.Path));
        Assert.StartsWith("multipart/form-data", upload.ContentType, StringComparison.Ordinal);
        Assert.Contains("name=file1; filename=screen.png", body, StringComparison.Ordinal);
        Assert.Contains("\u0089PNG", body, StringComparison.Ordinal);
        // The content type line, if there is one, is removed so that the value follows the name
        // after one blank line.
        Assert.Contains("name=server\r\n\r\n" + uploadServer, body.Replace("Content-Type: text/plain; charset=utf-8\r\n", string.Empty, StringComparison.Ordinal), StringComparison.Ordinal);
        Assert.Contains("Uploading responce:" + (status == 200 ? answer : string.Empty), Logged(LogType.Log));
        // The popup was spawned for the upload and must be hidden at the end; without an upload
        // address it is not spawned.
        Assert.False(UIManager.Instance!.GetWindow<LoadingWindow>()!.IsShowing);
    }
}
