using System.Collections.Generic;
using Engine;
using Realtime;
using Xunit;

namespace Karnholt.Tests.Session.Operations;

/// <summary>The way back to the lobby tells a connected server that the fight is left, and reaches the lobby whatever it answers.</summary>
public sealed class LeaveFightTransitionTests : OperationTest
{
    public LeaveFightTransitionTests()
        : base(typeof(GameServerConnectionManager), typeof(AuthManager))
    {
        // A bare lobby: its own set-up is the lobby transition's business.
        Scenes.Register(SceneContext.LobbySceneName, static () => _ = new GameObject("Lobby"));
    }

    private TransitionLoadingSceneToLobbyTask RunToLobby()
    {
        // The transition leaves a scene that has no context here, and says so.
        ExpectNoSceneContext();
        var transition = new TransitionLoadingSceneToLobbyTask();
        transition.Launch();
        Assert.True(FramesUntil(() => Scenes.ActiveSceneName == SceneContext.LobbySceneName), "the lobby was not reached");
        return transition;
    }

    [Fact]
    public void ALeaveTheServerConfirmsLoadsTheLobbyOnAValidConnection()
    {
        RunToLobby();

        (OperationRequest request, DeliveryOptions delivery) = Assert.Single(Requests);
        Assert.Equal(RequestOperationCode.LeaveFight, request.OperationCode);
        Assert.Equal(new DeliveryOptions(true, 0, true), delivery);
        Assert.Contains("<color=green>Manager: </color>OnLeaveFightTaskCompleted (!)", Logged(LogType.Log));
        Assert.True(Engine.IsValid());
    }

    [Fact]
    public void ARefusedLeaveInvalidatesTheConnectionAndStillLoadsTheLobby()
    {
        ExpectLoggedError("OnLeaveFightTaskFailed");
        Answer = static request => Reply(request, 1, new Dictionary<byte, object?> { [1] = LeaveFightNetworkCode.FailReason.NoSuchPlayerInFight });

        RunToLobby();

        Assert.Single(Requests);
        Assert.Contains("OnLeaveFightTaskFailed", Logged(LogType.Error));
        Assert.Contains("<color=#8B008B>Gameplay: </color>Leave task failed: client will be dis\u0441onnected", Logged(LogType.Log));
        Assert.False(Engine.IsValid());
    }

    [Fact]
    public void WithoutAConnectionTheLobbyLoadsAtOnceAndNothingIsSent()
    {
        Engine.CloseConnection();
        Frames(2);
        int sent = Requests.Count;

        RunToLobby();

        Assert.Equal(sent, Requests.Count);
        Assert.DoesNotContain(Logged(LogType.Log), static m => m.Contains("OnLeaveFightTask", System.StringComparison.Ordinal));
    }
}
