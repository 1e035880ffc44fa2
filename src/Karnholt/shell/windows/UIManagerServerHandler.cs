using Core;

namespace Karnholt;

/// <summary>When the servers demand a newer client: every window hidden, then the update notice.</summary>
public sealed class UIManagerServerHandler
{
    private readonly UIManager _uiManager;
    private readonly EventObserver<AuthNeedUpdateEvent> _needUpdateObserver = new();

    public UIManagerServerHandler(UIManager uiManager)
    {
        _uiManager = uiManager;
        _needUpdateObserver.Subscribe(OnNeedUpdate);
    }

    private void OnNeedUpdate(AuthNeedUpdateEvent e)
    {
        _uiManager.HideAllWindows();
        _uiManager.ShowPopup<UpdateWindow>(null);
    }
}
