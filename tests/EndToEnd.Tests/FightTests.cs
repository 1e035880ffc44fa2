using System.Collections.Generic;
using System.Linq;
using Karnholt.Fixtures;
using Karnholt.LocalServer;
using Xunit;

namespace Karnholt.EndToEnd.Tests;

/// <summary>
/// The client in a fight against the local server: it joins from the lobby's fight button, deploys, throws, plays a
/// short round out among bots and goes back to the lobby. The round's result the server stored is what the client's
/// round statistics hold, the model the result screen shows, and the hero it keeps is the stored one, with the quests
/// the round moved.
/// </summary>
public sealed class FightTests : ClientAgainstLocalServer
{
    private readonly List<RoundResult> _results = [];

    public FightTests()
        : base(static options =>
        {
            // Long enough for the map to load on a busy machine before the round is out.
            options.Rooms.RoundSeconds = 10;
            options.Rooms.Size = 6;
        })
    {
        Server.RoundEnded += _results.AddRange;
    }

    [Fact]
    public void AClientPlaysARoundAndItsStoredResultIsWhatItsResultScreenShows()
    {
        // The server's respawn wait is real time: the client's countdown must be too.
        Client.Pacing = FramePump.RealTime();
        BootToLobby();
        Hero hero = Hero.Instance;
        int ratingBefore = hero.Rating;
        Click(() => Ui.IsWindowsSpawned<SocialConnectWindow>() ? Ui.GetWindow<SocialConnectWindow>()!.ButtonSocialSkip : null);
        Click(() => Ui.GetWindow<StartGameWindow>()?.BtnFight);
        Assert.True(RunUntil(() => SceneStateMachine.Instance.CurrentState == SceneStateMachine.State.BattleScene && hero.ActiveFightCharacter != null), "the hero was not deployed");

        CharacterControlsInput.Instance!.ActivateAbility(0);
        Assert.True(RunUntil(() => _results.Any(r => r.UserId == hero.UserId)), "no round ended");
        RoundResult result = _results.Single(r => r.UserId == hero.UserId);
        RoundStatisticModel shown = RoundStatisticModel.Instance;
        Assert.True(
            RunUntil(() => (shown.Place, shown.Kills, shown.MadeDamage, shown.ReceivedDamage, shown.Food, shown.Lifetime)
                == (result.Place, result.Kills, result.MadeDamage, result.ReceivedDamage, result.Food, result.LifetimeSeconds)),
            "the result screen's statistics are not the stored round's");
        Assert.True(RunUntil(() => hero.Rating == ratingBefore + result.RatingChange), "the hero's rating is not the stored one");

        SceneStateMachine.Instance.ProcessToLobbyScene();
        Assert.True(RunUntil(() => SceneStateMachine.Instance.CurrentState == SceneStateMachine.State.LobbyScene && Client.LobbyFrame != null), "the lobby was not reached again");

        RoundResult stored = Assert.Single(Server.Store.Rounds(hero.UserId), r => !r.LeftEarly);
        Assert.Equal(result with { Resources = default }, stored with { Resources = default });
        Assert.Equal(result.Resources.ToArray(), stored.Resources.ToArray());
        Assert.Equal(6, result.Players);
        AssertHeroAsStored();
        Assert.Equal(Server.Store.Load(hero.UserId)!.Rating, hero.Rating);

        // The round moved the new hero's quests (from nothing: the time at the chart's first places at least), and the
        // client holds them as stored.
        HeroRecord after = Server.Store.Load(hero.UserId)!;
        Assert.Contains(after.Quests.Values, static q => q.Progress > 0);
        Assert.True(
            RunUntil(() => after.Quests.Values.Where(static q => !q.IsDone).Select(static q => (q.ConfigId, (int)q.Progress)).Order()
                .SequenceEqual(hero.Quests.Select(static q => (q.QuestInventoryIndex, q.CurrentProgressPoints)).Order())),
            "the client's quests are not the stored ones");
    }
}
