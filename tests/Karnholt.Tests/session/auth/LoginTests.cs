/*
 * Checks the login exchange: what the authenticate request carries, how an answer ends the login,
 * and which config tables are downloaded afterwards. A test normally sets Answer first and then
 * calls the inherited LogIn, which connects, launches an AuthTask and runs frames until it ends.
 * The outcome is read from the task, the announced states in AuthEvents, the notification popup
 * and the error log. For table refreshes the answer holds version and address pairs, Serve puts
 * raised versions of the shipped tables on the loopback web server, and Http.Received shows what
 * was fetched and in which order. Tests that compare versions load the shipped tables before
 * logging in.
 */
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Core;
using Engine;
using Engine.Hosts;
using Realtime;
using Xunit;

namespace Karnholt.Tests.Session.Login;

public sealed class LoginTests : LoginTest
{
    /// <summary>
    /// The kinds of answer the server gives in the theory below. Apart from Refused and Good, they
    /// are answers with return code 0 and one malformed or missing parameter, and are expected to
    /// end as parse errors.
    /// </summary>
    public enum Outcome
    {
        Refused,
        NoIsActorInFight,
        IsActorInFightAnInt,
        HigherMapVersionWithoutAddress,
        VersionNotAnInt,
        Good,
    }

    /// <summary>
    /// Null when the task has no fail reason, which the theory relies on for a good login; a reason
    /// of another type also reads as null.
    /// </summary>
    private static RequestTask.FailReasonType? Reason(AuthTask task) => task.FailReason as RequestTask.FailReasonType;

    /// <summary>Every table at its shipped version (1).</summary>
    private static void LoadShippedTables()
    {
        // The login compares the server's versions with those loaded here, so this has to run
        // before it. The language table is missing from the list because the base constructor
        // already loads the English texts.
        CharacterConfigStorage.Instance.InitBaseConfigs(Resources.LoadText(ConfigStorage.CharacterConfigPath)!);
        WeaponConfigStorage.Instance.InitBaseConfigs(Resources.LoadText(ConfigStorage.WeaponConfigPath)!);
        CharacterCameraConfigStorage.Instance.InitConfigs(Resources.LoadText(ConfigStorage.CharacterCameraConfigPath)!);
        MapConfigStorage.Instance.InitConfigs(Resources.LoadText(ConfigStorage.MapConfigPath)!);
        StaticEntityConfigStorage.Instance.InitConfigs(Resources.LoadText(ConfigStorage.StaticEntityConfigPath)!);
        BonusPackConfigStorage.Instance.InitConfigs(Resources.LoadText(ConfigStorage.BonusPackConfigPath)!);
        QuestConfigStorage.Instance.InitConfigs(Resources.LoadText(ConfigStorage.QuestConfigPath)!);
    }

    /// <summary>The shipped table of <paramref name="path"/> served by the web server as version <paramref name="version"/>.</summary>
    private string Serve(string path, int version)
    {
        // Cuts the leading folder, so "Config/quest" is served as "config/quest". The path must
        // start with that prefix, since the range drops its length without looking at the text.
        string name = path["Config/".Length..];
        // The replacement matches the exact spelling and spacing of the shipped text. If that
        // changes, nothing is replaced and the table is served at its old version, which shows up
        // as a failed version assertion after the login.
        string text = Resources.LoadText(path)!.Replace("\"ConfigVersion\": 1", "\"ConfigVersion\": " + version, System.StringComparison.Ordinal);
        Http.Map("config/" + name, 200, text, "application/json");
        return Http.BaseUrl + "config/" + name;
    }

    /// <summary>
    /// The rows cover Android, iOS, browser and none of them. The browser row sets the Android flag
    /// too: the browser wins for the platform type, 0 instead of 1, while the billing type stays at
    /// Android's 2.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, 1, 2)]
    [InlineData(false, true, false, 2, 0)]
    [InlineData(true, false, true, 0, 2)]
    [InlineData(false, false, false, 3, 0)]
    public void TheRequestCarriesTheDevicePlatformLocaleAndNoSocialAccountWithTheirExactTypes(bool browser, bool ios, bool android, short platformType, short billingType)
    {
        NativeManager.PLATFORM_WEBGL = browser;
        NativeManager.PLATFORM_IOS = ios;
        NativeManager.PLATFORM_ANDROID = android;
        // The browser build's device id is the one its page reported; elsewhere the host's.
        NativeManager.WebGLDeviceId = "page-device-7";
        Application.SystemLanguage = SystemLanguage.Polish;
        // Has to be set before LogIn, which does not return until the request has been answered
        // and the task has ended.
        Answer = request => LoginAnswer(request);

        LogIn();

        (OperationRequest request, DeliveryOptions delivery) = Requests.Single();
        Assert.Equal(RequestOperationCode.Authenticate, request.OperationCode);
        Assert.True(delivery.Encrypt);
        Assert.True(delivery.Reliable);
        Assert.Equal(1, delivery.Channel);
        // Six login parameters, 33 to 38, plus parameter 0. The keys are sorted because their
        // order in the dictionary is not under test, and comparing the whole set also catches an
        // extra one.
        Assert.Equal(new byte[] { 0, 33, 34, 35, 36, 37, 38 }, request.Parameters.Keys.Order().ToArray());
        // IsType looks at the boxed type, so a value sent as int where short is expected fails
        // even if the number is right.
        Assert.Equal(DeviceId.Value, Assert.IsType<string>(request.Parameters[AuthNetworkCode.RequestParam.PlatformUid]));
        // Compares two conditions: the page's id must be used in the browser row and must not be
        // used in the others.
        Assert.Equal(browser, DeviceId.Value == "page-device-7");
        Assert.NotEmpty(DeviceId.Value);
        Assert.Equal(platformType, Assert.IsType<short>(request.Parameters[AuthNetworkCode.RequestParam.PlatformType]));
        Assert.Equal((byte)LangStorage.Instance.Locale, Assert.IsType<byte>(request.Parameters[AuthNetworkCode.RequestParam.Locale]));
        // Having no social account is sent explicitly, as a null id together with type -1; the
        // keys themselves are still present.
        Assert.Null(request.Parameters[AuthNetworkCode.RequestParam.SocialNetworkUid]);
        Assert.Equal((short)-1, Assert.IsType<short>(request.Parameters[AuthNetworkCode.RequestParam.SocialNetworkType]));
        Assert.Equal(billingType, Assert.IsType<short>(request.Parameters[AuthNetworkCode.RequestParam.BillingType]));
    }

    [Fact]
    public void APlayerSignedInToVkSendsTheVkIdAsTheSocialAccount()
    {
        ((SimulatedAndroidHost)AndroidHost.Current).VkUserId = "vk-7";
        SocialManager.Instance!.LoginVkontakte();
        // The sign-in delivers the id some frames later. Logging in before it is there would send
        // the request without the account.
        Assert.True(RunUntil(() => SocialManager.Instance.UserIdVkontakte.Length > 0));
        Answer = request => LoginAnswer(request);

        LogIn();

        OperationRequest request = Requests.Single(r => r.Request.OperationCode == RequestOperationCode.Authenticate).Request;
        Assert.Equal("vk-7", request.Parameters[AuthNetworkCode.RequestParam.SocialNetworkUid]);
        Assert.Equal((short)1, request.Parameters[AuthNetworkCode.RequestParam.SocialNetworkType]);
    }

    /// <summary>
    /// Without a sign-in both ids are ignored, even when present. An empty Facebook id counts as
    /// none, so "" with "vk-1" gives "vk-1" and type 1; when both are filled, Facebook wins with
    /// type 0.
    /// </summary>
    [Theory]
    [InlineData(false, "fb-1", "vk-1", null, -1)]
    [InlineData(true, null, null, null, -1)]
    [InlineData(true, "", "vk-1", "vk-1", 1)]
    [InlineData(true, null, "vk-1", "vk-1", 1)]
    [InlineData(true, "fb-1", null, "fb-1", 0)]
    [InlineData(true, "fb-1", "vk-1", "fb-1", 0)]
    public void TheSocialIdentityIsFacebookFirstThenVk(bool signedIn, string? facebook, string? vk, string? uid, short type)
    {
        AuthManager.GetSocialIdentity(signedIn, facebook, vk, out string? socialUid, out short socialType);

        Assert.Equal(uid, socialUid);
        Assert.Equal(type, socialType);
    }

    [Theory]
    [InlineData(Outcome.Refused, "[notification_authTask_serverError]")]
    [InlineData(Outcome.NoIsActorInFight, "[notification_authTask_parseError]")]
    [InlineData(Outcome.IsActorInFightAnInt, "[notification_authTask_parseError]")]
    [InlineData(Outcome.HigherMapVersionWithoutAddress, "[notification_authTask_parseError]")]
    [InlineData(Outcome.VersionNotAnInt, "[notification_authTask_parseError]")]
    [InlineData(Outcome.Good, null)]
    public void EachAnswerEndsTheLoginWithItsReasonStateAndNotification(Outcome outcome, string? notification)
    {
        // Malformed answers write an error to the log, whereas a refusal is a regular answer and
        // logs none. The count at the end of the test holds both to that.
        if (outcome is not (Outcome.Refused or Outcome.Good))
        {
            ExpectLoggedError("login answer");
        }
        LoadShippedTables();
        Answer = request =>
        {
            // Every outcome starts from a complete answer and the switch then spoils one
            // parameter, so a failure can be traced to that parameter. Refused differs in the
            // return code alone.
            OperationResponse response = LoginAnswer(request, returnCode: outcome == Outcome.Refused ? (short)1 : (short)0);
            switch (outcome)
            {
                case Outcome.NoIsActorInFight:
                    response.Parameters.Remove(AuthNetworkCode.ResponseParam.IsActorInFight);
                    break;
                case Outcome.IsActorInFightAnInt:
                    response.Parameters[AuthNetworkCode.ResponseParam.IsActorInFight] = 0;
                    break;
                case Outcome.HigherMapVersionWithoutAddress:
                    // Version 2 is above the loaded 1, so an address is needed, and its key is
                    // absent. That fails the login, unlike an address key that is present with a
                    // null value, which merely makes the refresh fail.
                    response.Parameters[AuthNetworkCode.ResponseParam.MapConfigVersion] = 2;
                    break;
                case Outcome.VersionNotAnInt:
                    // The number would be a valid newer version, but it is boxed as short, and a
                    // version must be an int.
                    response.Parameters[AuthNetworkCode.ResponseParam.QuestConfigVersion] = (short)2;
                    break;
            }
            return response;
        };

        AuthTask task = LogIn();

        RequestTask.FailReasonType? expected = outcome switch
        {
            Outcome.Good => null,
            Outcome.Refused => RequestTask.FailReasonType.ServerError,
            _ => RequestTask.FailReasonType.ParseError,
        };
        // Compares by reference, as the reasons are shared instances; for a good login both sides
        // are null.
        Assert.Same(expected, Reason(task));
        Assert.Equal(outcome == Outcome.Good ? Task.State.Completed : Task.State.Failed, task.CurrentState);
        AuthManager.AuthState end = outcome == Outcome.Good ? AuthManager.AuthState.Valid : AuthManager.AuthState.Invalid;
        // The whole list is compared, so a repeated or additional state change fails too.
        Assert.Equal([AuthManager.AuthState.InProgress, end], AuthEvents);
        Assert.Equal(end, AuthManager.Instance!.CurrentAuthState);
        Assert.Equal(notification == null ? null : Text(notification), Notification);
        Assert.Equal(outcome is Outcome.Refused or Outcome.Good ? 0 : 1, Logged(LogType.Error).Count);
    }

    [Fact]
    public void ALoginWithoutAnswerFailsAfterEightSecondsAsAConnectionError()
    {
        ExpectLoggedError("BaseSendRequest:FailAfterTimeout");
        // A null answer means that the server stays silent, which leaves the timeout as the way
        // for the task to end.
        Answer = _ => null;
        ConnectEncrypted();
        // Launched by hand because LogIn would run on until the task had ended, and the state
        // shortly before the limit must be seen.
        var task = new AuthTask();
        task.Launch();

        // Brackets the limit of eight seconds: at 7.9 the task is still active, and 0.2 more takes
        // it to 8.1, past the limit.
        EngineLoop.RunFor(7.9f, StepFrame);
        Assert.Equal(Task.State.Active, task.CurrentState);
        Assert.Equal(AuthManager.AuthState.InProgress, AuthManager.Instance!.CurrentAuthState);
        EngineLoop.RunFor(0.2f, StepFrame);

        Assert.Same(RequestTask.FailReasonType.InternetConnectionError, Reason(task));
        Assert.Equal([AuthManager.AuthState.InProgress, AuthManager.AuthState.Invalid], AuthEvents);
        Assert.Equal(Text("[notification_authTask_requestError]"), Notification);
    }

    [Fact]
    public void OnlyTablesTheServerHasNewerVersionsOfAreDownloadedAndReloadedInTheFixedOrder()
    {
        LoadShippedTables();
        // Against loaded versions of 1, the weapon table is equal and the character table older,
        // so neither is fetched. The character entry has no address at all, which is no error as
        // long as no download is needed.
        var data = new Dictionary<byte, object?>
        {
            // Equal versions: left alone, their addresses never asked for.
            [AuthNetworkCode.ResponseParam.WeaponConfigVersion] = 1,
            [AuthNetworkCode.ResponseParam.WeaponConfigUrl] = Http.BaseUrl + "config/weapon",
            [AuthNetworkCode.ResponseParam.CharacterConfigVersion] = 0,
            [AuthNetworkCode.ResponseParam.QuestConfigVersion] = 5,
            [AuthNetworkCode.ResponseParam.QuestConfigUrl] = Serve(ConfigStorage.QuestConfigPath, 5),
            [AuthNetworkCode.ResponseParam.MapConfigVersion] = 3,
            [AuthNetworkCode.ResponseParam.MapConfigUrl] = Serve(ConfigStorage.MapConfigPath, 3),
            [AuthNetworkCode.ResponseParam.LangConfigVersion] = 2,
            [AuthNetworkCode.ResponseParam.LangConfigUrl] = Serve("Config/language/en", 2),
        };
        Answer = request => LoginAnswer(request, data);

        AuthTask task = LogIn();

        Assert.Equal(Task.State.Completed, task.CurrentState);
        // The answer names quest, map and language in that order, but they are fetched as
        // language, map, quest, so the order is the login's own.
        Assert.Equal(["/config/language/en", "/config/map", "/config/quest"], Http.Received.Select(r => r.Path));
        Assert.Equal(5, QuestConfigStorage.Instance.GetConfigVersion());
        Assert.Equal(3, MapConfigStorage.Instance.GetConfigVersion());
        Assert.Equal(2, LangStorage.Instance.ConfigVersion);
        Assert.Equal(1, WeaponConfigStorage.Instance.ConfigVersion);
        // A downloaded table is also written to disk, under Config in the persistent data folder.
        Assert.True(File.Exists(Path.Combine(Application.PersistentDataPath, "Config", "quest")));
        Assert.Equal([AuthManager.AuthState.InProgress, AuthManager.AuthState.Valid], AuthEvents);
        Assert.Null(Notification);
    }

    [Fact]
    public void EveryTableTheLoginRefreshesComesInTheFixedOrderEachReloadedByItsOwnLoad()
    {
        LoadShippedTables();
        var data = new Dictionary<byte, object?>();
        // Listed in exactly the reverse of the expected download order, so a login that just
        // followed the answer's order would fail.
        foreach ((byte version, byte url, string path) in new[]
        {
            (AuthNetworkCode.ResponseParam.QuestConfigVersion, AuthNetworkCode.ResponseParam.QuestConfigUrl, ConfigStorage.QuestConfigPath),
            (AuthNetworkCode.ResponseParam.BonusPackConfigVersion, AuthNetworkCode.ResponseParam.BonusPackConfigUrl, ConfigStorage.BonusPackConfigPath),
            (AuthNetworkCode.ResponseParam.StaticEntityConfigVersion, AuthNetworkCode.ResponseParam.StaticEntityConfigUrl, ConfigStorage.StaticEntityConfigPath),
            (AuthNetworkCode.ResponseParam.MapConfigVersion, AuthNetworkCode.ResponseParam.MapConfigUrl, ConfigStorage.MapConfigPath),
            (AuthNetworkCode.ResponseParam.CharacterCameraConfigVersion, AuthNetworkCode.ResponseParam.CharacterCameraConfigUrl, ConfigStorage.CharacterCameraConfigPath),
            (AuthNetworkCode.ResponseParam.WeaponConfigVersion, AuthNetworkCode.ResponseParam.WeaponConfigUrl, ConfigStorage.WeaponConfigPath),
            (AuthNetworkCode.ResponseParam.CharacterConfigVersion, AuthNetworkCode.ResponseParam.CharacterConfigUrl, ConfigStorage.CharacterConfigPath),
            (AuthNetworkCode.ResponseParam.LangConfigVersion, AuthNetworkCode.ResponseParam.LangConfigUrl, "Config/language/en"),
        })
        {
            data[version] = 4;
            data[url] = Serve(path, 4);
        }
        Answer = request => LoginAnswer(request, data);

        AuthTask task = LogIn();

        Assert.Equal(Task.State.Completed, task.CurrentState);
        Assert.Equal(
            ["/config/language/en", "/config/character", "/config/weapon", "/config/character_camera", "/config/map", "/config/static_entity", "/config/bonus_pack", "/config/quest"],
            Http.Received.Select(r => r.Path));
        // Reads the version back from the separate storages, which shows that the downloaded
        // tables reached all eight and not just the web client.
        Assert.Equal(
            [4, 4, 4, 4, 4, 4, 4, 4],
            [LangStorage.Instance.ConfigVersion, CharacterConfigStorage.Instance.ConfigVersion, WeaponConfigStorage.Instance.ConfigVersion,
             CharacterCameraConfigStorage.Instance.GetConfigVersion(), MapConfigStorage.Instance.GetConfigVersion(),
             StaticEntityConfigStorage.Instance.GetConfigVersion(), BonusPackConfigStorage.Instance.GetConfigVersion(), QuestConfigStorage.Instance.GetConfigVersion()]);
    }

    /// <summary>
    /// The "missing" row is a well-formed address on the web server with nothing mapped there. The
    /// next four have a wrong scheme or none, and null is an address key without a value.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("file:///etc/hostname")]
    [InlineData("ftp://127.0.0.1/quest")]
    [InlineData("../../quest")]
    [InlineData("127.0.0.1/config/quest")]
    [InlineData(null)]
    public void ARefreshThatCannotBeDownloadedStillLogsInWithTheUpdateErrorAndLeavesTheFilesAlone(string? address)
    {
        ExpectLoggedError("Fail updateConfigsTasks");
        // Declared for all rows, although the last assertion finds the message just in the rows
        // with a wrong scheme or none.
        ExpectLoggedError("AuthTask: refused download address for Config/quest: ");
        LoadShippedTables();
        string url = address == "missing" ? Http.BaseUrl + "config/nothing-here" : address!;
        Answer = request => LoginAnswer(request, new Dictionary<byte, object?>
        {
            [AuthNetworkCode.ResponseParam.QuestConfigVersion] = 2,
            [AuthNetworkCode.ResponseParam.QuestConfigUrl] = address == null ? null : url,
        });

        AuthTask task = LogIn();

        // A failed refresh does not fail the login: the task completes and the state becomes
        // Valid, with the popup reporting the trouble and the quest table staying at version 1.
        Assert.Equal(Task.State.Completed, task.CurrentState);
        Assert.Equal([AuthManager.AuthState.InProgress, AuthManager.AuthState.Valid], AuthEvents);
        Assert.Contains("Fail updateConfigsTasks", Logged(LogType.Error));
        Assert.Equal(Text("[notification_authTask_updateConfigError]"), Notification);
        Assert.Equal(1, QuestConfigStorage.Instance.GetConfigVersion());
        // Not even the folder may appear, so a failed download leaves nothing behind that could
        // later be loaded as a table.
        Assert.False(Directory.Exists(Path.Combine(Application.PersistentDataPath, "Config")));
        // Only a plain web address is ever asked for; anything else is refused before the download starts.
        Assert.Equal(address == "missing" ? 1 : 0, Http.Received.Count);
        // The null row also asks for nothing, but it does not count as refused here, because there
        // is no address to name in the message.
        bool refused = address is not (null or "missing");
        Assert.Equal(refused, Logged(LogType.Error).Contains("AuthTask: refused download address for Config/quest: " + address));
    }

    [Fact]
    public void SetInvalidAnnouncesNothing()
    {
        // Called directly, without a connection or task, to reach Valid with one announcement.
        // SetInvalid then changes the state silently, whereas a failed login does announce
        // Invalid.
        AuthManager.Instance!.OnAuthCompleted();
        AuthManager.Instance.SetInvalid();

        Assert.Equal([AuthManager.AuthState.Valid], AuthEvents);
        Assert.False(AuthManager.Instance.IsValid());
    }
}
