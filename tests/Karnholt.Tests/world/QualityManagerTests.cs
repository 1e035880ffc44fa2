/*
 * Checks how a stored number becomes a quality setting, and how that setting reaches the engine's
 * quality level and the post effect on the battle camera. Configurate reads the storage and needs
 * a battle camera in the scene before it applies anything; a loaded battle scene triggers the same
 * work through an event. Tests therefore build the camera and store the value first, then
 * configure, then read back the level and the effect. Two types share a name here: Quality is the
 * manager's own enum, while Engine.QualitySettings holds the engine's level.
 */
using Core;
using Engine;
using Xunit;
using Quality = Karnholt.QualityManager.QualitySettings;

namespace Karnholt.Tests.World;

/// <summary>The stored quality setting applied to the engine's level and the battle camera's post effect.</summary>
public sealed class QualityManagerTests : KarnholtTest
{
    private readonly QualityManager _quality;

    public QualityManagerTests()
    {
        _quality = Add<QualityManager>();
        // A level no setting gives, so every setting shows.
        Engine.QualitySettings.SetQualityLevel(1);
    }

    /// <summary>
    /// Builds the objects by which the manager recognises a battle. Returns null when the post
    /// effect is left out, so callers that ask for it may use the result without a check.
    /// </summary>
    private static PostEffect? BattleCamera(bool withPostEffect = true, bool postEffectOn = false)
    {
        var go = new GameObject("Main Camera");
        go.AddComponent<Camera>();
        go.AddComponent<CharacterCamera>();
        if (!withPostEffect)
        {
            return null;
        }
        PostEffect effect = go.AddComponent<PostEffect>();
        effect.Enabled = postEffectOn;
        return effect;
    }

    /// <summary>
    /// A null setting writes nothing, which leaves the key unset and exercises the manager's
    /// default.
    /// </summary>
    private static void Store(int? setting)
    {
        if (setting is int value)
        {
            DataStorage.SetInteger(DataStorage.StorageKey.Setting_Quality, value);
        }
    }

    /// <summary>
    /// Stored -1, 0 and 1 give levels 0, 3 and 5, and only the highest turns the post effect on. A
    /// missing value and an unknown one such as 7 both fall back to Normal.
    /// </summary>
    [Theory]
    [InlineData(-1, Quality.Low, 0, false)]
    [InlineData(0, Quality.Normal, 3, false)]
    [InlineData(1, Quality.High, 5, true)]
    [InlineData(null, Quality.Normal, 3, false)]
    [InlineData(7, Quality.Normal, 3, false)]
    public void TheStoredSettingGivesTheEnginesLevelAndThePostEffect(int? stored, Quality settings, int level, bool postEffect)
    {
        // The effect starts in the opposite state, so the manager has to change it in every row
        // for the test to pass.
        PostEffect effect = BattleCamera(postEffectOn: !postEffect)!;
        Store(stored);

        _quality.Configurate();

        Assert.Equal(settings, _quality.CurrentSettings);
        Assert.Equal(level, Engine.QualitySettings.GetQualityLevel());
        Assert.True(Engine.QualitySettings.LastChangeWasExpensive);
        Assert.Equal(postEffect, effect.Enabled);
    }

    [Fact]
    public void TheSameSettingTwiceInOneBattleIsAppliedOnce()
    {
        PostEffect effect = BattleCamera()!;
        Store(1);
        _quality.Configurate();
        // Alters the level and the effect behind the manager's back. If the second call applied
        // the setting again, they would return to 5 and on.
        Engine.QualitySettings.SetQualityLevel(2);
        effect.Enabled = false;

        _quality.Configurate();

        Assert.Equal(2, Engine.QualitySettings.GetQualityLevel());
        Assert.False(effect.Enabled);
    }

    [Fact]
    public void OutsideABattleTheSettingIsOnlyStoredAndNothingIsLogged()
    {
        // No camera is built, so the current setting stays Undefined and the level stays at the
        // constructor's 1. This normal case must be silent, unlike a camera that lacks its effect.
        Store(-1);

        _quality.Configurate();

        Assert.Equal(Quality.Undefined, _quality.CurrentSettings);
        Assert.Equal(1, Engine.QualitySettings.GetQualityLevel());
        Assert.Empty(Logged(LogType.Error));
    }

    [Fact]
    public void ACameraWithoutThePostEffectStillGetsTheLevel()
    {
        ExpectLoggedError("Cannot find PostEffect");
        BattleCamera(withPostEffect: false);
        Store(-1);

        _quality.Configurate();

        // The missing effect is logged but must not stop the level from being set.
        Assert.Equal(0, Engine.QualitySettings.GetQualityLevel());
        Assert.Equal(["Cannot find PostEffect"], Logged(LogType.Error));
    }

    [Fact]
    public void TheNextBattlesCameraTakesTheSettingWhenItsSceneIsSetUp()
    {
        PostEffect first = BattleCamera()!;
        Store(1);
        new SceneContextEvent(SceneContextEvent.EventType.SceneLoaded, SceneContext.SceneName.BattleScene).Launch();
        Assert.True(first.Enabled);
        // Removed at once, so the first camera cannot be found in place of the second.
        EngineObject.DestroyImmediate(first.GameObject);

        PostEffect second = BattleCamera()!;
        new SceneContextEvent(SceneContextEvent.EventType.SceneStartLoading, SceneContext.SceneName.BattleScene).Launch();
        new SceneContextEvent(SceneContextEvent.EventType.SceneLoaded, SceneContext.SceneName.LobbyScene).Launch();
        // Neither the start of loading a battle nor a loaded lobby may apply the setting; it waits
        // for the loaded battle scene.
        Assert.False(second.Enabled);
        new SceneContextEvent(SceneContextEvent.EventType.SceneLoaded, SceneContext.SceneName.BattleScene).Launch();

        // The stored value is still 1, so skipping a repeated setting must not carry over to a new
        // battle's camera.
        Assert.True(second.Enabled);
        Assert.Equal(Quality.High, _quality.CurrentSettings);
    }

    [Fact]
    public void AValueThatIsNoSettingIsAnErrorAndChangesNothingElse()
    {
        ExpectLoggedError("SetQualitySettings Error");
        // The effect starts on, so a refused value that still switched it off would be noticed.
        PostEffect effect = BattleCamera(postEffectOn: true)!;

        _quality.SetQualitySettings(Quality.Undefined);

        Assert.Equal(1, Engine.QualitySettings.GetQualityLevel());
        Assert.True(effect.Enabled);
    }
}
