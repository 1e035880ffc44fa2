using Core;
using Engine;

namespace Karnholt;

/// <summary>
/// Applies the player's graphics quality to the engine's quality level and to the battle camera's post effect. The
/// setting is stored by the settings window, which asks for it to be applied; outside a battle there is no camera
/// and it is only stored, and each battle's camera takes it when its scene is set up.
/// </summary>
public sealed class QualityManager : BaseManager<QualityManager>
{
    private readonly EventObserver<SceneContextEvent> _sceneContextEventObserver = new();
    private QualitySettings _currentSettings = QualitySettings.Undefined;
    private CharacterCamera? _configuredCamera;

    public QualityManager()
    {
        _sceneContextEventObserver.Subscribe(OnSceneContextEvent);
        Configurate();
    }

    public enum QualitySettings
    {
        Undefined = 0,
        Low = 1,
        Normal = 2,
        High = 3,
    }

    public QualitySettings CurrentSettings => _currentSettings;

    /// <summary>Applies the stored setting (-1 low, 1 high, anything else normal) when a battle camera exists; else nothing.</summary>
    public void Configurate()
    {
        if (CharacterCamera.FindInstance() == null)
        {
            return;
        }
        SetQualitySettings(DataStorage.GetInteger(DataStorage.StorageKey.Setting_Quality) switch
        {
            1 => QualitySettings.High,
            -1 => QualitySettings.Low,
            _ => QualitySettings.Normal,
        });
    }

    /// <summary>
    /// Sets the engine's level (low 0, normal 3, high 5) and the camera's post effect (on only for high). The same
    /// setting again is applied once per camera: a new battle's camera takes it though it has not changed.
    /// </summary>
    public void SetQualitySettings(QualitySettings settings)
    {
        CharacterCamera? camera = CharacterCamera.FindInstance();
        CharacterCamera? configured = EngineObject.IsAlive(_configuredCamera) ? _configuredCamera : null;
        if (settings == _currentSettings && ReferenceEquals(camera, configured))
        {
            return;
        }
        _currentSettings = settings;
        _configuredCamera = camera;
        (int level, bool postEffect) applied;
        switch (settings)
        {
            case QualitySettings.Low:
                applied = (0, false);
                break;
            case QualitySettings.Normal:
                applied = (3, false);
                break;
            case QualitySettings.High:
                applied = (5, true);
                break;
            default:
                Debug.LogError("SetQualitySettings Error");
                return;
        }
        Engine.QualitySettings.SetQualityLevel(applied.level, true);
        PostEffect? effect = camera?.GetComponent<PostEffect>();
        if (effect != null)
        {
            effect.Enabled = applied.postEffect;
        }
        else
        {
            Debug.LogError("Cannot find PostEffect");
        }
    }

    private void OnSceneContextEvent(SceneContextEvent sceneEvent)
    {
        if (sceneEvent.Scene == SceneContext.SceneName.BattleScene && sceneEvent.Type == SceneContextEvent.EventType.SceneLoaded)
        {
            Configurate();
        }
    }
}
