/*
 * Checks the death match's cycle of deploy, death, short wait, respawn countdown and new deploy,
 * and the ways it can be cut off. A test creates the mode, which asks for a deploy at once, then
 * spawns or kills the hero and advances time with Run. Results are read from the times in
 * _deploys, the respawn events in the simulated analytics, the windows counted in _texts and the
 * mode's RespawnTask. The constructor connects and authenticates before it installs the Answer
 * that records deploys, so the mode starts on a working session.
 */
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Core;
using Engine;
using Engine.Hosts;
using Engine.UI;
using Karnholt.Fixtures;
using Karnholt.Tests.Session;
using Xunit;

namespace Karnholt.Tests.World;

/// <summary>
/// The death match against the in-memory server of <see cref="SessionTest"/>, which answers every deploy as done
/// unless a test says otherwise; frames of a tenth of a second, the hero's character made by the factory.
/// </summary>
public sealed class DeathmatchGameplayManagerTests : SessionTest
{
    private readonly SimulatedAnalytics _analytics = new();
    private readonly List<string> _deploys = new();
    private readonly EventObserver<WindowEvent> _windows = new();
    private int _texts;
    private short _nextCharacterId = 1;

    public DeathmatchGameplayManagerTests()
        : base(
            prepare: static () => UiRoot.Create(),
            managers: [typeof(GameServerConnectionManager), typeof(UIManager), typeof(ModelManager), typeof(AdsManager), typeof(MobileControlsManager), typeof(AuthManager)])
    {
        BattleWork.MakeBattle();
        Analytics.Current = _analytics;
        _windows.Subscribe(OnWindow);
        ModelManager.Instance!.ServerConfigurationModel.anal_enabled = true;
        ConnectEncrypted();
        AuthManager.Instance!.OnAuthCompleted();
        // Notes the game time of a StartFight request, then echoes it. A test that installs its
        // own Answer replaces this recording too, so later deploys no longer reach _deploys.
        Answer = request =>
        {
            if (request.OperationCode == RequestOperationCode.StartFight)
            {
                _deploys.Add(Now);
            }
            return Echo(request);
        };
    }

    /// <summary>
    /// One decimal hides the float error of summed 0.1 s frames, so times can be compared as text.
    /// </summary>
    private static string Now => Time.GameTime.ToString("0.0", CultureInfo.InvariantCulture);

    private int Respawns => _analytics.CallsOf("CustomEvent").Count(c => (string)c.Args[0]! == DeathmatchGameplayManager.RespawnAnalyticsEvent);

    [Fact]
    public void TheHeroIsDeployedAtOnceAndAgainSevenPointFourSecondsAfterEachCountdownBegins()
    {
        using var mode = new DeathmatchGameplayManager();
        CharacterBehaviour hero = SpawnHero();
        Run(1f);
        Kill(hero);
        string? began = null;
        // The limit of 90 frames, 9 s, makes a missing second deploy fail the test instead of
        // hanging it.
        for (int i = 0; i < 90 && _deploys.Count < 2; i++)
        {
            Run(0.1f);
            began ??= mode.RespawnTask != null ? Now : null;
        }

        // The hero dies at 1.0, so the short wait before the countdown takes three frames.
        Assert.Equal("1.3", began);
        // The countdown's 7.3 s, then the deploy's 0.1 s.
        Assert.Equal(["0.0", "8.7"], _deploys);
        Assert.Equal(1, Respawns);
        Assert.Null(mode.RespawnTask);
    }

    [Fact]
    public void AHeroAliveAgainAfterTheShortWaitStartsNoCountdown()
    {
        using var mode = new DeathmatchGameplayManager();
        Kill(SpawnHero());
        // The second character, with a new id, is alive before the short wait of about 0.3 s runs
        // out.
        SpawnHero();
        Run(10f);

        Assert.Null(mode.RespawnTask);
        Assert.Equal(0, Respawns);
        Assert.Equal(["0.0"], _deploys);
    }

    [Fact]
    public void ACountdownCutShortByTheLobbyAsksForNoDeploy()
    {
        using var mode = new DeathmatchGameplayManager();
        Kill(SpawnHero());
        Run(3f);
        // Three seconds after the death lies inside the countdown, which runs from about 0.3 s to
        // 7.6 s. The task is kept in a local because the mode drops its reference once a countdown
        // is over.
        IRespawnCountdown countdown = mode.RespawnTask!;
        new WindowEvent(WindowEvent.Type.opened, new GameObject("StartGameWindow").AddComponent<StartGameWindow>()).Launch();
        Run(10f);

        Assert.True(countdown.Interrupted);
        Assert.Equal(["0.0"], _deploys);
    }

    [Theory]
    [InlineData("in the short wait after a death", 0.1f)]
    [InlineData("during the countdown", 3f)]
    [InlineData("while the first deploy is under way", 0f)]
    public void ADisposedModeDoesNothingMore(string when, float after)
    {
        var mode = new DeathmatchGameplayManager();
        if (when == "while the first deploy is under way")
        {
            // The deploy is refused, too late for the mode to care.
            Answer = request => Reply(request, 1);
        }
        else
        {
            Kill(SpawnHero());
        }
        // 0.1 s ends inside the short wait and 3 s inside the countdown. 0 runs no frame and only
        // services the server, so the mode is disposed before a frame can bring it the refusal.
        Run(after);
        var countdown = (ReSpawnHeroTask?)mode.RespawnTask;
        mode.Dispose();
        int texts = _texts;
        // 12 s outlasts the wait, the countdown and the deploy together (about 7.7 s), so anything
        // still running would show.
        Run(12f);

        Assert.Contains("<color=#8B008B>Gameplay: </color>DeathmatchGameplayManager:Dispose", Logged(LogType.Log));
        // The respawn event is counted although no second deploy follows, so it goes out before
        // the countdown ends.
        Assert.Equal(when == "during the countdown" ? 1 : 0, Respawns);
        Assert.True(countdown == null || (countdown.CurrentState == Task.State.Completed && countdown.Interrupted), when);
        Assert.Null(TaskManager.Instance!.FindActive<ReSpawnHeroTask>());
        Assert.Equal(texts, _texts);
        Assert.True(when == "while the first deploy is under way" ? _deploys.Count == 0 : _deploys.SequenceEqual(["0.0"]), when + ": " + string.Join(" ", _deploys));
        // A refusal that reaches a live mode ends the connection; after Dispose it must leave it
        // alone.
        Assert.True(Engine.IsValid(), when);
    }

    [Fact]
    public void ARefusedDeployIsAnErrorAndHasTheConnectionRebuilt()
    {
        ExpectLoggedError(DeathmatchGameplayManager.StartFailedMessage);
        Answer = request => Reply(request, 1);
        using var mode = new DeathmatchGameplayManager();
        Run(0.5f);

        Assert.False(Engine.IsValid());
        Assert.False(AuthManager.Instance!.IsValid());
    }

    [Fact]
    public void WithoutACountdownMakerADeathIsAnErrorAndNoDeployFollows()
    {
        ExpectLoggedError("DeathmatchGameplayManager: no respawn countdown is installed");
        // With no maker the mode logs the error and does not throw; the 10 s below would have been
        // enough for a countdown and its deploy.
        DeathmatchGameplayManager.CreateRespawnCountdown = null;
        using var mode = new DeathmatchGameplayManager();
        Kill(SpawnHero());
        Run(10f);

        Assert.Null(mode.RespawnTask);
        Assert.Equal(0, Respawns);
        Assert.Equal(["0.0"], _deploys);
        Assert.Contains("DeathmatchGameplayManager: no respawn countdown is installed", Logged(LogType.Error));
    }

    private void OnWindow(WindowEvent e)
    {
        if (e.EventType == WindowEvent.Type.opened && e.Window is InGameActionWindow)
        {
            _texts++;
        }
    }

    private CharacterBehaviour SpawnHero()
    {
        CharacterBehaviour character = HeroCharacters.Spawn(_nextCharacterId++);
        character.CharacterModel.HealthPoints = 100;
        return character;
    }

    /// <summary>
    /// Health goes to zero first, so whatever reacts to the change of IsAlive already reads a dead
    /// hero's health.
    /// </summary>
    private static void Kill(CharacterBehaviour hero)
    {
        hero.CharacterModel.HealthPoints = 0;
        hero.IsAlive = false;
    }

    private void Run(float seconds)
    {
        // Rounding keeps a quotient that falls just short of a whole number from losing a frame in
        // the cast.
        int frames = (int)System.MathF.Round(seconds / 0.1f);
        for (int i = 0; i < frames; i++)
        {
            Step(0.1f);
        }
        // One more service after the last frame lets the server answer what that frame sent; the
        // client sees the reply in a later frame.
        Server.Service();
    }
}
