/*
 * Drives the attach, account choice and friend request tasks with scripted server answers and
 * checks what the player and the connection see of them. The constructor loads the text and bonus
 * pack the tests rely on and routes the account choice hook to a counter. Each test then sets
 * Answer, runs a task and reads its state together with the notifications, the models or the
 * connection. Attach and choose share the reconnect tests through Operation, because they treat
 * the flag alike but read it from different keys.
 */
using System.Collections.Generic;
using Core;
using Engine;
using Karnholt.Fixtures;
using Realtime;
using Xunit;

namespace Karnholt.Tests.Session.Operations;

/// <summary>How the social account operations read their answers: the reconnect, the account choice and the chest.</summary>
public sealed class SocialOperationTests : OperationTest
{
    /// <summary>
    /// Starts at zero for each test case, since xUnit builds a new instance of the class for every
    /// one.
    /// </summary>
    private int _choicesShown;

    /// <summary>
    /// Runs after the base constructor, so the server connection is already up and encrypted when
    /// the settings here replace the base ones.
    /// </summary>
    public SocialOperationTests()
        : base(typeof(ModelManager), typeof(WWWRequestManager), typeof(GameServerConnectionManager), typeof(AuthManager))
    {
        ImmortalSingletonManager.Instance.InitializeSingletons();
        // A reconnect's settings download goes where nothing answers: only its start is looked at here.
        ServerApiConfig.Host = LoopbackHttpServer.RefusedUrl().Replace("/refused", string.Empty, System.StringComparison.Ordinal);
        // The base table has no entry for this key. Here it reads as itself, so the popup's label
        // can be compared with the key.
        LangStorage.Instance.Init("{\"Configs\":{\"[notification_socialNeedReconnect]\":\"[notification_socialNeedReconnect]\"}}");
        // The hook is static, so it is pointed at the current instance; otherwise its calls would
        // not reach this test's counter.
        AttachSocialAccountTask.ShowAccountChoice = OnChoiceShown;
        // Pack 1 is the one the chest tests expect to see, and its Bonus is the object they
        // compare with.
        BonusPackConfigStorage.Instance.InitConfigs("""{"ConfigVersion":1,"Configs":{"1":{"ConfigId":1,"ResourcesAmount":15,"Bonus":{"MoneyGold":50,"Resource1":5}}}}""");
    }

    private static SelectAccountModel Accounts => ModelManager.Instance!.SelectAccountModel;

    /// <summary>
    /// Null means that no chest is to be shown.
    /// </summary>
    private static Price? Chest => ModelManager.Instance!.SocialRequestsModel.ChestResult;

    private void OnChoiceShown() => _choicesShown++;

    /// <summary>
    /// Takes plain objects so that a test can pass the wrong type. A readable record has a byte
    /// type and a short rating.
    /// </summary>
    private static Dictionary<byte, object?> Account(object? type, object? rating) => new()
    {
        [AttachSocialAccountNetworkCode.ResponseParam.AccountData.UserAccountType] = type,
        [AttachSocialAccountNetworkCode.ResponseParam.AccountData.Rating] = rating,
    };

    /// <summary>
    /// Any name other than "attach" gives the account choice task, so a misspelt name in a row
    /// would test that one.
    /// </summary>
    private static Task Operation(string name) => name == "attach"
        ? new AttachSocialAccountTask("vk-7", SocialNetworkType.Vkontakte)
        : new SendChosenSocialAccountTask(true);

    /// <summary>
    /// The flag is under key 35 in the attach answer and under key 33 in the choice answer. A false
    /// flag must leave the connection up and show no popup.
    /// </summary>
    [Theory]
    [InlineData("attach", 35, true, true)]
    [InlineData("attach", 35, false, false)]
    [InlineData("choose", 33, true, true)]
    [InlineData("choose", 33, false, false)]
    public void AnAnswerThatAsksForItClosesTheConnectionTellsThePlayerAndLogsInAnew(string operation, byte key, bool needReconnect, bool reconnects)
    {
        Answer = request => Reply(request, 0, new Dictionary<byte, object?> { [key] = needReconnect });
        Task task = Operation(operation);

        Run(task);

        Assert.Equal(Task.State.Completed, task.CurrentState);
        Assert.Equal(reconnects ? ["[notification_socialNeedReconnect]"] : [], Notifications);
        GameServerConnectionManager connection = GameServerConnectionManager.Instance!;
        Assert.Equal(reconnects, connection.CurrentConnectingState != GameServerConnectionManager.ConnectingState.None);
        Assert.Equal(!reconnects, Engine.IsValid());
        // GetWindow is asked only once the window is known to be spawned, so the rows without a
        // reconnect do not reach it.
        Assert.Equal(reconnects, UIManager.Instance!.IsWindowsSpawned<ConnectingWindow>() && UIManager.Instance.GetWindow<ConnectingWindow>()!.IsShowing);
    }

    [Theory]
    [InlineData("attach", 35)]
    [InlineData("choose", 33)]
    public void AnUnreadableReconnectFlagIsLoggedAndTheTaskStillCompletesConnected(string operation, byte key)
    {
        // Null stands for a missing key, and 1 for a value of the wrong type. Both passes use one
        // connection, so the second also depends on the first having left it up.
        foreach (object? flag in new object?[] { null, 1 })
        {
            ExpectLoggedError("NeedReconnect (key " + key + ") is missing or not a bool");
            Answer = request => flag == null ? Reply(request, 0) : Reply(request, 0, new Dictionary<byte, object?> { [key] = flag });
            Task task = Operation(operation);

            Run(task);

            Assert.Equal(Task.State.Completed, task.CurrentState);
            Assert.True(Engine.IsValid());
        }
        Assert.Empty(Notifications);
    }

    /// <summary>
    /// The rows cover types 0 to 5: 1 is android, 2 ios, 3 vk, 4 fb, and both 0 and 5 come out as
    /// html.
    /// </summary>
    [Theory]
    [InlineData((byte)1, (byte)3, "android", "vk")]
    [InlineData((byte)2, (byte)4, "ios", "fb")]
    [InlineData((byte)0, (byte)5, "html", "html")]
    public void AnAccountTakenByAnotherPlayerFillsTheChoiceCurrentFirstAndShowsItOnce(byte current, byte external, string currentPlatform, string externalPlatform)
    {
        // Type 5 logs an error and yet is accepted: the task completes and the choice is shown.
        if (external == 5)
        {
            ExpectLoggedError("Implement here PC");
        }
        Answer = request =>
        {
            OperationResponse response = Reply(request, AttachSocialAccountNetworkCode.ResponseCode.NeedToMakeChoice, new Dictionary<byte, object?>
            {
                [AttachSocialAccountNetworkCode.ResponseParam.CurrentAccountData] = Account(current, (short)12),
                [AttachSocialAccountNetworkCode.ResponseParam.ExternalAccountData] = Account(external, (short)340),
            });
            return response;
        };
        var task = new AttachSocialAccountTask("vk-7", SocialNetworkType.Vkontakte);

        Run(task);

        Assert.Equal(Task.State.Completed, task.CurrentState);
        // The current account must land in account1 and the external one in account2. The
        // different ratings, 12 and 340, would reveal a swap.
        Assert.Equal((currentPlatform, 12, externalPlatform, 340),
            (Accounts.account1Platform.ToString(), Accounts.account1Rating, Accounts.account2Platform.ToString(), Accounts.account2Rating));
        Assert.Equal(1, _choicesShown);
        Assert.True(Engine.IsValid());
    }

    /// <summary>
    /// Each row has one unreadable record beside a good one. Types 0 to 5 are readable, so 6 is
    /// just past the range, and -1 cast to a byte becomes 255.
    /// </summary>
    public static TheoryData<string, object?, object?> UnreadableChoices => new()
    {
        { "type 6", Account((byte)6, (short)1), Account((byte)1, (short)1) },
        { "type -1", Account((byte)1, (short)1), Account(unchecked((byte)-1), (short)1) },
        { "no current record", null, Account((byte)1, (short)1) },
        { "record not a map", new object?[] { (byte)1, (short)1 }, Account((byte)1, (short)1) },
        { "rating an int", Account((byte)1, 1), Account((byte)1, (short)1) },
        { "type a short", Account((short)1, (short)1), Account((byte)1, (short)1) },
    };

    [Theory]
    [MemberData(nameof(UnreadableChoices))]
    public void AChoiceThatCannotBeReadFailsWithoutAReasonAndShowsNothing(string what, object? current, object? external)
    {
        ExpectLoggedError("the accounts to choose from cannot be read");
        Answer = request =>
        {
            OperationResponse response = Reply(request, AttachSocialAccountNetworkCode.ResponseCode.NeedToMakeChoice, new Dictionary<byte, object?>
            {
                [AttachSocialAccountNetworkCode.ResponseParam.ExternalAccountData] = external,
            });
            // A null current record is left out of the answer, which tests a missing key and not a
            // null value.
            if (current != null)
            {
                response.Parameters[AttachSocialAccountNetworkCode.ResponseParam.CurrentAccountData] = current;
            }
            return response;
        };
        var task = new AttachSocialAccountTask("vk-7", SocialNetworkType.Vkontakte);

        Run(task);

        Assert.True(task.CurrentState == Task.State.Failed, what);
        Assert.Null(task.FailReason);
        Assert.Equal(0, _choicesShown);
    }

    [Theory]
    [InlineData("attach", 1)]
    [InlineData("attach", 34)]
    [InlineData("choose", 1)]
    [InlineData("challenge", 1)]
    public void AnyOtherCodeFailsWithoutAReason(string operation, short code)
    {
        // Key 1 with the byte 33 is what gives a bonus claim its AlreadyUsed reason. These tasks
        // must ignore it and leave the reason null.
        Answer = request => Reply(request, code, new Dictionary<byte, object?> { [1] = (byte)33 });
        Task task = operation == "challenge" ? new SocialFriendsRequestServerTask("friend-42") : Operation(operation);

        Run(task);

        Assert.Equal(Task.State.Failed, task.CurrentState);
        Assert.Null(task.FailReason);
        Assert.Equal(0, _choicesShown);
    }

    [Fact]
    public void ARequestThatGetsNoAnswerFailsWithTheRequestsReason()
    {
        ExpectLoggedError("FailAfterTimeout");
        // A null answer means that the server stays silent, so only the time-out can end the task.
        Answer = static _ => null;
        var task = new SocialFriendsRequestServerTask("friend-42");
        task.Launch();
        RunPastTimeout();

        Assert.Equal(Task.State.Failed, task.CurrentState);
        Assert.Same(RequestTask.FailReasonType.InternetConnectionError, task.FailReason);
    }

    /// <summary>
    /// Only a bool true gives a chest. False, a missing key and the int 1 all complete without one.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(null, false)]
    [InlineData(1, false)]
    public void TheChestIsBonusPackOnesContentOnlyWhenTheServerSaysItWasGiven(object? given, bool shown)
    {
        Answer = request => given == null ? Reply(request, 0) : Reply(request, 0, new Dictionary<byte, object?> { [33] = given });
        var task = new SocialFriendsRequestServerTask("friend-42");

        Run(task);

        Assert.Equal(Task.State.Completed, task.CurrentState);
        Assert.Equal(shown, Chest != null);
        if (shown)
        {
            // The model must hold the configuration's own Bonus object, not an equal copy.
            Assert.Same(BonusPackConfigStorage.Instance.GetConfig(1)!.Bonus, Chest);
        }
    }

    [Fact]
    public void AGivenChestWithoutItsBonusPackIsLoggedAndStillCompletes()
    {
        ExpectLoggedError("bonus pack 1 has no chest to show");
        // Replaces the constructor's configuration, so the server grants a chest whose pack 1
        // cannot be found.
        BonusPackConfigStorage.Instance.InitConfigs("""{"ConfigVersion":1,"Configs":{}}""");
        Answer = request => Reply(request, 0, new Dictionary<byte, object?> { [33] = true });
        var task = new SocialFriendsRequestServerTask("friend-42");

        Run(task);

        Assert.Equal(Task.State.Completed, task.CurrentState);
        Assert.Null(Chest);
    }

    [Fact]
    public void TheSocialIdentitiesNeverReachTheLog()
    {
        // For attach this says no reconnect, so the connection stays up for the second task. That
        // task reads key 33, which is absent, and shows no chest.
        Answer = request => Reply(request, 0, new Dictionary<byte, object?> { [35] = false });
        Run(new AttachSocialAccountTask("vk-7", SocialNetworkType.Vkontakte));
        Run(new SocialFriendsRequestServerTask("friend-42"));

        // Shows that the task's log lines were captured, without which the absence of the
        // identities below would prove nothing.
        Assert.Contains("AttachSocialAccountTask.Activate", Logged(LogType.Log));
        Assert.DoesNotContain(AllLogged(), line => line.Contains("vk-7", System.StringComparison.Ordinal) || line.Contains("friend-42", System.StringComparison.Ordinal));
    }
}
