/*
 * Checks the support mail handed to the Android host: its address, subject, body and log
 * attachment. The constructor boots the client, installs a recording host and instantiates the
 * native manager, so a mail request ends up as a recorded call whose arguments can be read. The
 * tests differ in which managers exist and whether the log can be written.
 */
using System.IO;
using Core;
using Engine;
using Engine.Hosts;
using Xunit;

namespace Karnholt.Tests.Platform;

public sealed class SupportMailTests : KarnholtTest
{
    private readonly RecordingAndroidHost _host = new();

    public SupportMailTests()
        : base(bootsClient: true)
    {
        AndroidHost.Current = _host;
        Resources.LoadTemplate("Singletons/NativeManager")!.Instantiate();
    }

    [Fact]
    public void TheMailOfAPlayerWithoutSocialLoginOrConnectionCarriesTheExactBodyAndTheFlushedLog()
    {
        // Without the social manager the mail names no social id.
        ExpectMissingManager<SocialManager>();
        Application.SystemLanguage = SystemLanguage.German;
        Hero.Instance.UserId = 4711;
        Add<LogManager>();

        SupportMail.CreateSupportMessage();

        AndroidHostCall mail = Assert.Single(_host.CallsOf("_NATIVE_Email"));
        string log = Path.Combine(Application.PersistentDataPath, "LogFileIndex");
        Assert.Equal(
            [
                SupportMail.Address,
                "Veldrith Support",
                "UserId:4711\nAppVersion:1601\nDevice:Headless Phone H1\nLanguage:German\nSocialId:-\nServer:Not Connected\nMessage:\n",
                log,
            ],
            mail.Args);
        // The file is read straight after the mail call, so the log has to be on disk by the time
        // its path is handed over.
        Assert.Contains("Device: Headless Phone H1", File.ReadAllText(log));
    }

    [Fact]
    public void AVkPlayerWithALiveSessionIsNamedInTheMail()
    {
        DataStorage.SetString(DataStorage.StorageKey.SocialData_vkUserId, "v5");
        // The social id in the body needs the stored user id as well as this live login: "v5"
        // becomes "vk-v5".
        _host.Results["_NATIVE_vkIsLogined"] = true;
        // The social manager reads the stored id when it is made.
        ClientHost.AddManagers(typeof(LogManager), typeof(SocialManager));

        SocialManager.Instance!.CreateSupportMessage();

        Assert.Contains("\nSocialId:vk-v5\n", (string)Assert.Single(_host.CallsOf("_NATIVE_Email")).Args[2]!, System.StringComparison.Ordinal);
    }

    [Fact]
    public void EveryPlaceholderIsFilled()
    {
        // BuildBody takes all its values as arguments, so the expected text depends on no manager
        // or device state.
        string body = SupportMail.BuildBody(1601, 42, "Pixel 8", LocaleType.French, "vk-123", "10.0.0.5:5055");

        Assert.Equal("UserId:42\nAppVersion:1601\nDevice:Pixel 8\nLanguage:French\nSocialId:vk-123\nServer:10.0.0.5:5055\nMessage:\n", body);
    }

    [Fact]
    public void ALogThatCannotBeWrittenLeavesTheMailWithoutAttachmentButSent()
    {
        Add<LogManager>();
        ExpectMissingManager<SocialManager>();
        // A directory occupying the log's file name makes writing the log fail.
        Directory.CreateDirectory(Path.Combine(Application.PersistentDataPath, "LogFileIndex"));

        SupportMail.CreateSupportMessage();

        AndroidHostCall mail = Assert.Single(_host.CallsOf("_NATIVE_Email"));
        // The mail still has its fourth argument, as an empty string rather than null, and the
        // failure shows up only as a warning.
        Assert.Equal(string.Empty, mail.Args[3]);
        Assert.Contains(Logged(LogType.Warning), w => w.StartsWith("Support mail goes without the log", System.StringComparison.Ordinal));
    }
}
