using System;
using System.Collections.Generic;
using System.Linq;
using Karnholt.Fixtures;
using Karnholt.Tests.Session;
using Realtime;
using Xunit;

namespace Karnholt.Tests.World;

/// <summary>
/// The character input against the in-memory server of <see cref="SessionTest"/>, connected: what the server receives
/// is what the client sent over the wire. The scene state is the battle's and the hero's character exists unless a
/// test says otherwise; frames are 0.02 s.
/// </summary>
public abstract class InputTest : SessionTest
{
    protected InputTest()
        : base(managers: [typeof(MobileControlsManager), typeof(CharacterControlsInput)])
    {
        BattleWork.MakeBattle();
        Assert.True(Engine.Connect(new ConnectionSettings()));
        Assert.True(FramesUntil(() => Engine.StateType == GameState.StateType.Connected), "connected");
        Controls = MobileControlsManager.Instance!;
        ControlsInput = CharacterControlsInput.Instance!;
    }

    protected MobileControlsManager Controls { get; }

    protected CharacterControlsInput ControlsInput { get; }

    /// <summary>The input messages the server received, oldest first.</summary>
    protected List<(OperationRequest Request, DeliveryOptions Delivery)> Sent =>
        Requests.Where(r => r.Request.OperationCode == RequestOperationCode.FightInput).ToList();

    /// <summary>The Input value of each message, as hex.</summary>
    protected List<string> SentBytes => Sent.Select(r => BitConverter.ToString((byte[])r.Request.Parameters[InputNetworkCode.RequestParam.Input]!)).ToList();

    protected static void EnterBattle() =>
        new SceneContextEvent(SceneContextEvent.EventType.SceneStartLoading, SceneContext.SceneName.BattleScene).Launch();

    protected static void EnterLobby() =>
        new SceneContextEvent(SceneContextEvent.EventType.SceneStartLoading, SceneContext.SceneName.LobbyScene).Launch();

    /// <summary>The hero's fight character, made by the factory as the fight update would have it.</summary>
    protected static CharacterBehaviour SpawnHero(short id = 5) => HeroCharacters.Spawn(id);

    /// <summary>One client frame, then the server takes what it sent; true when an input message went out in it.</summary>
    protected bool SentInFrame(float dt = StepFrame)
    {
        int before = Sent.Count;
        Step(dt);
        Server.Service();
        return Sent.Count > before;
    }
}
