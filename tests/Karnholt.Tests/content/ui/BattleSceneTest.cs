using System.Numerics;
using Core;
using Engine;
using Karnholt.Fixtures;
using Karnholt.Tests.Shell;

namespace Karnholt.Tests.Content.Ui;

/// <summary>The first arena loaded through the scene flow, with characters placed standing where a test wants them.</summary>
public abstract class BattleSceneTest : SceneFlowTest
{
    /// <summary>Boots at the given screen size and enters the first arena in a mode that asks nothing of a server.</summary>
    protected void EnterArena(int width, int height)
    {
        Screen.SetResolution(width, height);
        NativeManager.PLATFORM_ANDROID = false;
        Boot();
        RunUntilTransitionsEnd();
        MapConfig map = MapConfigStorage.Instance.GetConfig(1)!;
        // A death match would deploy the hero, and this flow has no server.
        map.BattleType = BattleType.Arena;
        SceneStateMachine.Instance.ProcessToBattleScene(map);
        RunUntilLoaded(SceneContext.SceneName.BattleScene);
        EngineLoop.RunFrames(10, StepFrame);
    }

    /// <summary>Where the camera looks on the ground.</summary>
    protected static Vector2 Centre()
    {
        Camera camera = Camera.Main!;
        Ray ray = camera.ScreenPointToRay(new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f));
        Vector3 ground = ray.Origin + (ray.Direction * (-ray.Origin.Y / ray.Direction.Y));
        return new Vector2(ground.X, ground.Z);
    }

    /// <summary>A character of the given body and weapon templates standing at <paramref name="at"/>, turned to <paramref name="yaw"/>.</summary>
    protected static CharacterBehaviour Place(short id, Player owner, Vector2 at, float yaw, short body, short weapon)
    {
        var config = new CharacterConfig { ConfigId = 1, BodyPrefabId = body, CameraConfigId = CharacterConfigStorage.Instance.CreateDefaultConfig()!.CameraConfigId, WeaponConfig = new WeaponConfig { ConfigId = 1, PrefabId = weapon } };
        CharacterBehaviour character = GameObjectFactory.Instance!.CreateCharacter(id, config, owner)!;
        character.ImmediatlyTransform = true;
        long now = TimeInfo.TimestampInMilliseconds;
        // Twice at the same place: standing still.
        BattleWork.Report(character, at, yaw, now - 50);
        character.UpdateServerState();
        BattleWork.Report(character, at, yaw, now);
        character.UpdateServerState();
        return character;
    }
}
