using System;
using System.Collections.Generic;
using System.Linq;
using System.Net;
using Core;
using Engine;
using Engine.UI;
using Karnholt.Fixtures;
using Karnholt.LocalServer;
using Xunit;

namespace Karnholt.EndToEnd.Tests;

/// <summary>
/// The whole client, booted as the phone build, against the local server over loopback: settings web server, ping,
/// UDP with encryption, login. Frames run with the server serviced after each and a moment of real time between
/// them; every wait is bounded. A test fails on an error the client or the server logged that it did not declare.
/// </summary>
public abstract class ClientAgainstLocalServer : IDisposable
{
    private readonly LoggedErrors _errors = new();
    private readonly RecordingLog _serverLog = new();

    protected ClientAgainstLocalServer()
        : this(static _ => { })
    {
    }

    /// <summary>A server whose options <paramref name="configure"/> sets beyond the defaults.</summary>
    protected ClientAgainstLocalServer(Action<ServerOptions> configure)
    {
        var options = new ServerOptions { Log = _serverLog, Time = ServerTime };
        configure(options);
        Server = KarnholtServer.Start(options);
        Client = BootClient();
    }

    protected ClientHost Client { get; private set; }

    protected KarnholtServer Server { get; }

    /// <summary>The server's calendar: now when the test starts, then moved by the test.</summary>
    protected ServerCalendar ServerTime { get; } = new();

    protected static UIManager Ui => UIManager.Instance!;

    protected static bool Shows<T>() where T : Window => Ui.IsWindowsSpawned<T>() && Ui.GetWindow<T>()!.IsShowing;

    public void Dispose()
    {
        try
        {
            // Asked only once the client made it: the registry logs a lookup of a manager it lacks.
            if (NetworkEngine.IsInitialized())
            {
                NetworkEngine.Instance!.CloseConnection();
            }
            EngineLoop.RunFrame(ClientHost.SteppedFrame);
            Server.Dispose();
            CheckLoggedErrors();
        }
        finally
        {
            EngineHost.Reset();
            GC.SuppressFinalize(this);
        }
    }

    /// <summary>
    /// Puts the client away and boots it again on a new data folder: another device, against the same server. What
    /// the first one logged is checked first, as the reset forgets it.
    /// </summary>
    protected void BootAnotherDevice()
    {
        NetworkEngine.Instance?.CloseConnection();
        EngineLoop.RunFrame(ClientHost.SteppedFrame);
        CheckLoggedErrors();
        Client = BootClient();
    }

    /// <summary>An error of the client or the server whose message contains <paramref name="fragment"/> is provoked on purpose.</summary>
    protected void ExpectLoggedError(string fragment) => _errors.Expect(fragment);

    /// <summary>Fails on an error in the engine's log or the server's that no <see cref="ExpectLoggedError"/> declared.</summary>
    protected void CheckLoggedErrors()
    {
        List<(string Kind, string Message)> errors = LoggedErrors.EngineLogErrors();
        foreach ((string kind, string message) in _serverLog.Errors())
        {
            errors.Add(("Server " + kind, message));
        }
        _errors.Check(errors);
    }

    /// <summary>The last <paramref name="count"/> lines of the client's log and of the server's, for a failed wait to show.</summary>
    protected string RecentLog(int count = 12)
    {
        var text = new System.Text.StringBuilder("\nclient:");
        IReadOnlyList<LogEntry> client = EngineLog.Snapshot();
        for (int i = Math.Max(0, client.Count - count); i < client.Count; i++)
        {
            text.Append("\n  ").Append(client[i].Type).Append(": ").Append(client[i].Message);
        }
        text.Append("\nserver:");
        IReadOnlyList<(string Kind, string Message)> server = _serverLog.Lines;
        for (int i = Math.Max(0, server.Count - count); i < server.Count; i++)
        {
            text.Append("\n  ").Append(server[i].Kind).Append(": ").Append(server[i].Message);
        }
        return text.ToString();
    }

    /// <summary>Starts the build and runs until the lobby is set up, which needs the login.</summary>
    protected void BootToLobby()
    {
        Client.Start();
        Assert.True(RunUntil(() => Client.LobbyFrame != null), "the lobby was not reached logged in");
    }

    /// <summary>Launches the task and runs until it ended.</summary>
    protected void Run(Task task)
    {
        task.Launch();
        Assert.True(RunUntil(() => task.CurrentState is Task.State.Completed or Task.State.Failed), task.GetType().Name + " never ended");
    }

    /// <summary>Clicks as soon as a player could: once the button's window has finished opening and nothing covers it.</summary>
    protected void Click(Func<Button?> button)
    {
        string? refusal = null;
        bool clicked = RunUntil(() =>
        {
            Button? target = button();
            if (target == null || target.GetComponentInParent<Window>()?.CurrentState != Window.State.Showed)
            {
                return false;
            }
            bool taken = UiDriver.Click(target) == ClickOutcome.Clicked;
            refusal = UiDriver.LastRefusal;
            return taken;
        });
        Assert.True(clicked, refusal);
    }

    protected bool RunUntil(Func<bool> condition) => Client.RunUntil(condition, FramePump.MaxTries, _ => Server.Service());

    /// <summary>
    /// Money, resources, the owned characters with the weapon each carries and the crafted weapons with their
    /// levels. The client lists what the hero does not own yet too: locked characters and uncrafted weapons.
    /// </summary>
    protected void AssertHeroAsStored()
    {
        Hero hero = Hero.Instance;
        HeroRecord stored = Server.Store.Load(hero.UserId)!;
        Assert.Equal(
            (stored.MoneyGold, stored.MoneySilver, stored.Name),
            (hero.MoneyGold, hero.MoneySilver, hero.Name));
        Assert.Equal(
            stored.Resources,
            new[] { hero.Resource1, hero.Resource2, hero.Resource3, hero.Resource4, hero.Resource5, hero.Resource6, hero.Resource7, hero.Resource8 });
        Assert.Equal(
            stored.Characters.Values.Select(static c => (c.ConfigId, c.InventoryIndex, c.WeaponInventoryIndex)),
            hero.Characters.Where(static c => !c.IsLocked)
                .Select(static c => (c.CharacterConfigId, c.CharacterInventoryIndex, c.WeaponInventoryIndex))
                .OrderBy(static c => c.CharacterInventoryIndex));
        Assert.Equal(
            stored.Weapons.Values.Select(static w => (w.ConfigId, w.InventoryIndex, w.UpgradeLevel)),
            hero.Weapons.Where(static w => w.WeaponUpgradeLevel > 0)
                .Select(static w => (w.WeaponConfigId, w.WeaponInventoryIndex, w.WeaponUpgradeLevel))
                .OrderBy(static w => w.WeaponInventoryIndex));
    }

    /// <summary>A fresh device: a new data folder, the simulated hosts, pointed at this server.</summary>
    private ClientHost BootClient()
    {
        ClientHost client = ClientHost.Boot();
        client.Pacing = FramePump.Paced(ClientHost.SteppedFrame);
        // The client insists on the game port 5055; the local server listens where the system put it. Pinned to the
        // server's identity, as the console host pins its local server.
        ClientHost.PointAt(Server.SettingsHost, new IPEndPoint(IPAddress.Loopback, Server.GamePort), Server.ServerIdentity);
        return client;
    }
}
