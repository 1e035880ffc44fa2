
using Engine;
using Karnholt.Tests.Shell;
using Xunit;

namespace Karnholt.Tests.Content.Maps;

/// <summary>
/// Each map scene as the follow camera sees it at rest over the middle, with the phone's touch controls, loaded through
/// the scene flow with its map's record, against pictures kept in the tests. Refresh them after a wanted change of look:
/// KARNHOLT_REFRESH_PICTURES=1 dotnet test tests/Karnholt.Tests --filter ReferencePictureTests
/// </summary>
public sealed class ArenaReferencePictureTests : SceneFlowTest
{
    [Theory]
    [InlineData(1, "arena01")]
    [InlineData(2, "arena02")]
    public void TheArenaStaysAsKept(short mapId, string picture)
    {
        Screen.SetResolution(960, 540);
        Boot();
        RunUntilTransitionsEnd();
        MapConfig map = MapConfigStorage.Instance.GetConfig(mapId)!;
        // A mode that asks nothing of a server: a death match would deploy the hero, and this flow has no server.
        map.BattleType = BattleType.Arena;

        SceneStateMachine.Instance.ProcessToBattleScene(map);
        RunUntilLoaded(SceneContext.SceneName.BattleScene);
        EngineLoop.RunFrames(60, StepFrame);

        Assert.Equal(map.SceneName, Scenes.ActiveSceneName);
        Assert.NotNull(EngineObject.FindFirst<VisibilityChecker>());
        ReferencePicture.AssertMatches(picture);
    }
}
