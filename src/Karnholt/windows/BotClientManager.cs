using System.Collections;
using Core;
using Engine;

namespace Karnholt;

/// <summary>A hook for scripted players: it marks the client as botted and waits a second whenever the lobby's main window opens; nothing reads either.</summary>
public sealed class BotClientManager : Behaviour
{
    private const float ReactionDelay = 1f;

    private readonly EventObserver<WindowEvent> _windowObserver = new();

    static BotClientManager()
    {
        EngineHost.RegisterReset(static () => BotEnabled = false);
    }

    public static bool BotEnabled { get; private set; }

    protected override void Start()
    {
        BotEnabled = true;
        _windowObserver.Subscribe(OnWindowEvent);
    }

    protected override void OnDestroy() => _windowObserver.Unsubscribe();

    private void OnWindowEvent(WindowEvent e)
    {
        if (e.EventType == WindowEvent.Type.opened && e.Window is StartGameWindow)
        {
            StartRoutine(WaitAfterLobbyShown());
        }
    }

    private static IEnumerator WaitAfterLobbyShown()
    {
        yield return new WaitSeconds(ReactionDelay);
    }
}
