using System.Globalization;
using System.IO;
using System.Linq;
using Core;
using Engine;

namespace Karnholt.Headless;

/// <summary>
/// Prints the road to the game server as the host's user follows it: each step of the connection sequence, each
/// login state and the hero the login brought; and keeps why the road was not travelled to its end.
/// </summary>
internal sealed class SessionWatch
{
    private readonly TextWriter _output;
    private readonly EventObserver<AuthEvent> _authEvents = new();
    private readonly EventObserver<ConnectionFailedEvent> _failures = new();
    private GameServerConnectionManager.ConnectingState _lastState;
    private string? _lastFailure;

    public SessionWatch(TextWriter output)
    {
        _output = output;
        _authEvents.Subscribe(OnAuthEvent);
        _failures.Subscribe(OnFailure);
    }

    /// <summary>
    /// Why the lobby has not been reached: the cause of the last failed step since the last login, else where the
    /// client still is.
    /// </summary>
    public string NotReachedCause
    {
        get
        {
            if (_lastFailure != null)
            {
                return _lastFailure;
            }
            if (!GameServerConnectionManager.IsInitialized())
            {
                return "still in " + Scenes.ActiveSceneName;
            }
            GameServerConnectionManager connection = GameServerConnectionManager.Instance!;
            string server = connection.CurrentConnectingServer?.domain ?? "the game server";
            return connection.CurrentConnectingState switch
            {
                GameServerConnectionManager.ConnectingState.Disconnecting => "still closing the last connection",
                GameServerConnectionManager.ConnectingState.ReceivingConfig => "still getting the settings and choosing a game server",
                GameServerConnectionManager.ConnectingState.Connecting => "still connecting to " + server,
                GameServerConnectionManager.ConnectingState.Authentication => "still logging in to " + server,
                _ => "still in " + Scenes.ActiveSceneName + ", not connecting",
            };
        }
    }

    /// <summary>The hero as the profile holds it.</summary>
    public static string Describe(Hero hero)
    {
        Player.CharacterData[] characters = hero.Characters;
        return "user id " + hero.UserId.ToString(CultureInfo.InvariantCulture)
            + ", name \"" + hero.Name + "\""
            + ", silver " + hero.MoneySilver.ToString(CultureInfo.InvariantCulture)
            + ", gold " + hero.MoneyGold.ToString(CultureInfo.InvariantCulture)
            + ", experience " + hero.ExpTotal.ToString(CultureInfo.InvariantCulture)
            + ", rating " + hero.Rating.ToString(CultureInfo.InvariantCulture)
            + ", characters " + characters.Length.ToString(CultureInfo.InvariantCulture)
            + " (" + characters.Count(static c => !c.IsLocked).ToString(CultureInfo.InvariantCulture) + " unlocked)"
            + ", weapons " + hero.Weapons.Count.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Called once a frame: prints a step of the connection sequence when it changed. The rest between sequences
    /// ("None") is not a step: the login lines tell how a sequence ended.
    /// </summary>
    public void AfterFrame()
    {
        if (!GameServerConnectionManager.IsInitialized())
        {
            return;
        }
        GameServerConnectionManager connection = GameServerConnectionManager.Instance!;
        if (connection.CurrentConnectingState == _lastState)
        {
            return;
        }
        _lastState = connection.CurrentConnectingState;
        if (_lastState == GameServerConnectionManager.ConnectingState.None)
        {
            return;
        }
        string server = connection.CurrentConnectingServer?.domain ?? "-";
        _output.WriteLine($"[{Time.FrameCount,6}] connection: {_lastState} (server {server})");
    }

    private void OnAuthEvent(AuthEvent authEvent)
    {
        _output.WriteLine($"[{Time.FrameCount,6}] login: {authEvent.AuthState}");
        if (authEvent.AuthState == AuthManager.AuthState.Valid)
        {
            _lastFailure = null;
            _output.WriteLine($"[{Time.FrameCount,6}] hero: {Describe(Hero.Instance)}");
        }
    }

    // The client has logged the failure as a warning already; only its cause is kept for the summary.
    private void OnFailure(ConnectionFailedEvent failure) => _lastFailure = failure.Cause;
}
