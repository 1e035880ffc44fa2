using System;
using System.Diagnostics;
using System.Linq;
using Engine;
using Karnholt.Fixtures;
using Karnholt.LocalServer;
using Xunit;
using Xunit.Abstractions;

namespace Karnholt.EndToEnd.Tests;

/// <summary>
/// The client in a fight whose room fails on the server: the server closes the room and kicks it, the client goes back
/// to the lobby and reconnects by itself, holds the hero as stored with its round, and joins and deploys again.
/// </summary>
public sealed class RoomFaultTests : ClientAgainstLocalServer
{
    /// <summary>The longest the client may take from the room's fault to the lobby, in its own time.</summary>
    private const double LobbyWithinSeconds = 2;

    private readonly ITestOutputHelper _output;

    public RoomFaultTests(ITestOutputHelper output)
        : base(static options =>
        {
            options.Rooms.RoundSeconds = 120;
            options.Rooms.Size = 6;
        })
    {
        _output = output;
        ExpectLoggedError("closed after an unexpected fault");
    }

    [Fact]
    public void AClientWhoseRoomFailsMidFightIsInTheLobbyWithinTwoSecondsWithItsRoundStoredAndFightsAgain()
    {
        // The client's time is the device's: each frame lasts the real time since the one before.
        Client.Pacing = FramePump.RealTime();
        BootToLobby();
        Hero hero = Hero.Instance;
        Click(() => Ui.IsWindowsSpawned<SocialConnectWindow>() ? Ui.GetWindow<SocialConnectWindow>()!.ButtonSocialSkip : null);
        Fight(hero);
        FightRoom room = Server.Lobby.Rooms.Single();
        Assert.True(RunUntil(() => room.Simulation.TickCount > 2 * RoomSettings.TicksPerSecond), "the fight did not go on");

        float faultAt = -1;
        var watch = new Stopwatch();
        room.BeforeStage = stage =>
        {
            faultAt = Time.UnscaledTime;
            watch.Start();
            throw new InvalidOperationException("the test's fault in the room's " + stage);
        };
        Assert.True(RunUntil(() => SceneStateMachine.Instance.CurrentState == SceneStateMachine.State.LobbyScene && Shows<StartGameWindow>()), "the lobby was not reached" + RecentLog());
        double inLobby = Time.UnscaledTime - faultAt;
        long inLobbyMs = watch.ElapsedMilliseconds;
        Assert.True(RunUntil(() => ClientHost.IsLoggedIn), "the client did not log in again" + RecentLog());
        _output.WriteLine($"from the room's fault: in the lobby after {inLobby:0.000} s of the client's time ({inLobbyMs} ms), logged in again after {watch.ElapsedMilliseconds} ms");
        Assert.True(inLobby <= LobbyWithinSeconds, $"the lobby took {inLobby:0.000} s");

        RoundResult round = Assert.Single(Server.Store.Rounds(hero.UserId));
        Assert.True(round.LeftEarly);
        Assert.True(RunUntil(() => hero.Rating == Server.Store.Load(hero.UserId)!.Rating), "the client's hero is not the stored one");
        AssertHeroAsStored();

        Fight(hero);
        Assert.DoesNotContain(room, Server.Lobby.Rooms);
        Assert.Contains(Server.Lobby.Rooms.Single().Simulation.Actors, a => a.ActorId == hero.UserId && a.Fighter.Character != null);
    }

    /// <summary>The fight button, until the hero's character is deployed in the battle.</summary>
    private void Fight(Hero hero)
    {
        Click(() => Ui.GetWindow<StartGameWindow>()?.BtnFight);
        Assert.True(
            RunUntil(() => SceneStateMachine.Instance.CurrentState == SceneStateMachine.State.BattleScene && hero.ActiveFightCharacter != null),
            "the hero was not deployed" + RecentLog());
    }
}
