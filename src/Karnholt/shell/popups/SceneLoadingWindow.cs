using Core;
using Engine.UI;

namespace Karnholt;

/// <summary>The loading scene's progress bar, filled from the scene loading progress events.</summary>
public sealed class SceneLoadingWindow : Window
{
    private EventObserver<LoadingSceneProgressEvent>? _progressObserver;

    /// <summary>Template data: the progress sprite and the two social icons (they follow the linked accounts once those exist).</summary>
    public Sprite? SpriteFill { get; set; }

    public Sprite? IconVK { get; set; }

    public Sprite? IconFB { get; set; }

    protected override void OnShow(BaseWindowArgs? args)
    {
        if (SpriteFill != null)
        {
            SpriteFill.FillAmount = 0f;
        }
        _progressObserver = new EventObserver<LoadingSceneProgressEvent>();
        _progressObserver.Subscribe(OnProgress);
    }

    protected override void OnHide()
    {
    }

    private void OnProgress(LoadingSceneProgressEvent e)
    {
        if (SpriteFill != null && !IsDestroyed)
        {
            SpriteFill.FillAmount = Engine.Mathf.Clamp01(e.Progress);
        }
    }
}
