using System.Globalization;
using System.IO;
using System.Linq;
using Core;
using Engine;

namespace Karnholt.Headless;

/// <summary>
/// Prints the road to the game server as the host's user follows it: each step of the connection sequence, each
/// login state and the hero the login brought.
/// </summary>
internal sealed class SessionWatch
{
    private readonly TextWriter _output;
    private readonly EventObserver<AuthEvent> _authEvents = new();
    private GameServerConnectionManager.ConnectingState? _lastState;

    public SessionWatch(TextWriter output)
    {
        _output = output;
        _authEvents.Subscribe(OnAuthEvent);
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

    /// <summary>Called once a frame: prints a step of the connection sequence when it changed.</summary>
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
        string server = connection.CurrentConnectingServer?.domain ?? "-";
        _output.WriteLine($"[{Time.FrameCount,6}] connection: {_lastState} (server {server})");
    }

    private void OnAuthEvent(AuthEvent authEvent)
    {
        _output.WriteLine($"[{Time.FrameCount,6}] login: {authEvent.AuthState}");
        if (authEvent.AuthState == AuthManager.AuthState.Valid)
        {
            _output.WriteLine($"[{Time.FrameCount,6}] hero: {Describe(Hero.Instance)}");
        }
    }
}
