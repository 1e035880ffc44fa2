using System;
using System.Linq;
using System.Numerics;
using Core;
using Engine;
using Engine.UI;
using Karnholt.Fixtures;
using Xunit;

namespace Karnholt.Tests.World;

/// <summary>A battle frame with the controls held steady allocates nothing (a count of bytes, not a time).</summary>
public sealed class ControlsAllocationTests : KarnholtTest
{
    public ControlsAllocationTests()
        : base(bootsClient: true)
    {
        UiRoot.Create();
        BattleWork.MakeBattle();
        // The first messages of the warm-up (the move, the attack) go to an engine that is not connected.
        AddTimingAndTasks(typeof(UIManager), typeof(SceneStateMachine), typeof(MobileControlsManager), typeof(CharacterControlsInput), typeof(NetworkEngine), typeof(NetworkObjectFactory));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheStickTheButtonsTheInputAndTheCameraFollowingTheHeroAllocateNothing(bool phone)
    {
        NativeManager.PLATFORM_ANDROID = phone;
        var camera = new GameObject("Main Camera");
        camera.AddComponent<AudioListener>();
        camera.AddComponent<CharacterCamera>();
        CharacterCameraConfigStorage.Instance.SetConfig(1, new CharacterCameraConfig());
        // Hints already taken: their one-time storing is not the steady state.
        DataStorage.SetBool(DataStorage.StorageKey.TutorialMobileMove, true);
        DataStorage.SetBool(DataStorage.StorageKey.TutorialMobileAtack, true);
        new SceneContextEvent(SceneContextEvent.EventType.SceneStartLoading, SceneContext.SceneName.BattleScene).Launch();
        UIManager.Instance!.ShowPopup<JoysticItem>(null);
        UIManager.Instance.ShowPopup<MobileControllsWidget>(null);
        CharacterBehaviour hero = HeroCharacters.Spawn(1, cameraConfigId: 1);
        hero.Position = new Vector2(80f, 60f);
        // A stick held to the upper right, an attack button held, a key held: nothing changes, nothing is sent.
        InputDriver.SetTouch(1, new Vector2(230f, 230f));
        InputDriver.SetTouch(2, new Vector2(1025f, 130f));
        InputDriver.SetKey(KeyCode.W, true);
        EngineLoop.RunFrames(120, Frame);

        // Frame by frame, so that a failure says when in the stretch it allocated and what the log had then.
        long allocated = 0;
        string firstAllocating = string.Empty;
        for (int frame = 0; frame < 600; frame++)
        {
            long before = ThreadAllocations.Start();
            EngineLoop.RunFrame(Frame);
            long bytes = ThreadAllocations.Since(before);
            if (bytes != 0 && allocated == 0)
            {
                firstAllocating = bytes + " in frame " + frame + " of 600; last logged: " + string.Join(" | ", EngineLog.Snapshot().TakeLast(3).Select(static e => e.Message));
            }
            allocated += bytes;
        }

        Assert.True(allocated == 0, allocated + " bytes allocated, first " + firstAllocating);
        Assert.Same(hero, camera.GetComponent<CharacterCamera>()!.TrackingCharacter);
        Assert.Equal(phone ? new Vector2(1f, 1f) / MathF.Sqrt(2f) : Vector2.UnitY, CharacterControlsInput.Instance!.MoveData);
    }
}
