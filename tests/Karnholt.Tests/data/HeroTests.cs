/*
 * Checks the Hero singleton: the events it raises, the property maps it applies and the resources
 * and level it reports. The constructor subscribes an observer before any test touches
 * Hero.Instance, and each event heard becomes one line in _heard, which the tests compare as a
 * whole, so an extra event or a changed order fails. Making the hero already raises an event, so
 * tests that look at later ones first read the instance and then clear the list.
 * UpdateCommonProperties takes a map from property code to value and ends in one property event
 * for the whole map.
 */
using System;
using System.Collections.Generic;
using Core;
using Engine;
using Xunit;

namespace Karnholt.Tests.Data;

public sealed class HeroTests : KarnholtTest
{
    private readonly EventObserver<HeroEvent> _observer = new();
    private readonly List<string> _heard = new();
    /// <summary>
    /// When set, its reading of the hero is added to each line at the moment the event is heard,
    /// which shows whether a value was stored before or after its event.
    /// </summary>
    private Func<Hero, object?>? _readWhileHeard;

    public HeroTests()
    {
        // The hero reads the network settings, whose asset the shipped content registers.
        NetworkSettings.Register();
        // Has to come before the first use of Hero.Instance, or the event raised while the hero is
        // made would be missed.
        _observer.Subscribe(OnHeroEvent);
    }

    /// <summary>Each event with what it carries, and the amount the hero holds of it while the event is heard.</summary>
    private void OnHeroEvent(HeroEvent e)
    {
        Hero hero = Hero.Instance;
        // Types without a case of their own are listed by name, so an event nobody expected still
        // turns up in the comparison.
        _heard.Add(e.EventType switch
        {
            HeroEvent.Type.HeroProreptyChanged => "property " + e.PropertyType,
            HeroEvent.Type.HeroCharacterCollectedResource => "collected " + e.CollectedResourceType + " " + e.CollectedResourceAmount + " holding " + hero.GetResourceCount(e.CollectedResourceType),
            HeroEvent.Type.HeroCharacterCollectedGold => "gold " + e.CollectedResourceAmount + " holding " + hero.MoneyGold,
            HeroEvent.Type.HeroCharacterRatingChanged => "rating " + e.DeltraRatingPoints + " holding " + hero.Rating,
            _ => e.EventType.ToString(),
        } + (_readWhileHeard != null ? " reads " + _readWhileHeard(hero) : ""));
    }

    /// <summary>
    /// Tests that expect a rating event call this before they apply the map.
    /// </summary>
    private static void EnterBattle()
    {
        // Reading the instance makes sure the state machine is there when the event below goes
        // out.
        _ = SceneStateMachine.Instance;
        new SceneContextEvent(SceneContextEvent.EventType.SceneStartLoading, SceneContext.SceneName.BattleScene).Launch();
    }

    [Fact]
    public void TheHeroIsMadeOnceWithUserIdMinusOneAndSaysSo()
    {
        Hero hero = Hero.Instance;
        Assert.Same(hero, Hero.Instance);
        Assert.Equal(-1, hero.UserId);
        Assert.True(hero.IsHero);
        // The observer read the hero while hearing its first event: the same hero, not a second one.
        Assert.Equal(["property 2"], _heard);
        Assert.Equal(0, Hero.CameraRotationAngle);
    }

    /// <summary>
    /// The values differ from one another and from those of a new hero, so a setter that stores
    /// into the wrong property is noticed.
    /// </summary>
    public static TheoryData<Action<Hero>, Func<Hero, object?>, int> Setters => new()
    {
        { static h => h.UserId = 11, static h => h.UserId, Player.Property.UserId },
        { static h => h.Name = "Ann", static h => h.Name, Player.Property.Name },
        { static h => h.MoneySilver = 12, static h => h.MoneySilver, Player.Property.MoneySilver },
        { static h => h.MoneyGold = 13, static h => h.MoneyGold, Player.Property.MoneyGold },
        { static h => h.ExpTotal = 14, static h => h.ExpTotal, Player.Property.ExpTotal },
        { static h => h.Resource1 = 15, static h => h.Resource1, Player.Property.Resource1 },
        { static h => h.Resource2 = 16, static h => h.Resource2, Player.Property.Resource2 },
        { static h => h.Resource3 = 17, static h => h.Resource3, Player.Property.Resource3 },
        { static h => h.Resource4 = 18, static h => h.Resource4, Player.Property.Resource4 },
        { static h => h.Resource5 = 19, static h => h.Resource5, Player.Property.Resource5 },
        { static h => h.Resource6 = 20, static h => h.Resource6, Player.Property.Resource6 },
        { static h => h.Resource7 = 21, static h => h.Resource7, Player.Property.Resource7 },
        { static h => h.Resource8 = 22, static h => h.Resource8, Player.Property.Resource8 },
        { static h => h.Rating = 23, static h => h.Rating, Player.Property.Rating },
    };

    [Theory]
    [MemberData(nameof(Setters))]
    public void EverySetterStoresAndThenRaisesOnePropertyEventWithItsCode(Action<Hero> set, Func<Hero, object?> get, int code)
    {
        Hero hero = Hero.Instance;
        object? before = get(hero);
        // Set before the setter runs: an event raised ahead of the store would report the old
        // value.
        _readWhileHeard = get;
        _heard.Clear();
        set(hero);
        Assert.NotEqual(before, get(hero));
        Assert.Equal(["property " + code + " reads " + get(hero)], _heard);
        Assert.Equal(0, EngineLog.ProblemCount);
    }

    [Fact]
    public void SocialChallengesAndOtherPlayersRaiseNoEvent()
    {
        Hero hero = Hero.Instance;
        _heard.Clear();
        hero.SocialChallenges = ["a"];
        // A plain Player has the same setters, but this observer hears only of the hero's changes.
        _ = new Player(5) { MoneyGold = 3, Rating = 4, Name = "Bo" };
        Assert.Equal(["a"], hero.SocialChallenges);
        Assert.Empty(_heard);
    }

    [Fact]
    public void AMapRaisesOnePropertyEventWithTheOrOfItsCodesAfterTheHandlersEvents()
    {
        Hero hero = Hero.Instance;
        // Known starting amounts: the rating goes from 1000 to 1012 and so must be told as 12.
        // These setters raise events themselves, which is why the list is cleared afterwards.
        hero.Resource3 = 5;
        hero.MoneyGold = 100;
        hero.Rating = 1000;
        EnterBattle();
        _heard.Clear();

        // Six entries lead to a single property event. Its code joins theirs by OR: 1024 | 4 | 16
        // | 131072 | 8 | 32768 = 164892. The rating has to be a short; an int is refused.
        hero.UpdateCommonProperties(new Dictionary<int, object?>
        {
            [Player.Property.Resource3] = 8,
            [Player.Property.Name] = "Ann",
            [Player.Property.MoneyGold] = 90,
            [Player.Property.Rating] = (short)1012,
            [Player.Property.MoneySilver] = 7,
            [Player.Property.Resource8] = 2,
        });

        // The rating's event is heard before the rating is stored; the hero itself tells no collected amounts.
        Assert.Equal(["rating 12 holding 1000", "property " + (1024 | 4 | 16 | 131072 | 8 | 32768)], _heard);
        Assert.Equal((8, "Ann", 90, 1012, 7, 2), (hero.Resource3, hero.Name, hero.MoneyGold, hero.Rating, hero.MoneySilver, hero.Resource8));
    }

    [Fact]
    public void AValueSeenForTheFirstTimeChangesByNothing()
    {
        Hero hero = Hero.Instance;
        EnterBattle();
        _heard.Clear();
        // The hero has had no rating yet, so going from 0 to 1500 is told as a change of 0, not as
        // a gain of 1500.
        hero.UpdateCommonProperties(new Dictionary<int, object?> { [Player.Property.Rating] = (short)1500, [Player.Property.Resource1] = 4 });
        Assert.Equal(["rating 0 holding 0", "property " + (131072 | 256)], _heard);
        Assert.Equal(1500, hero.Rating);
    }

    /// <summary>
    /// The types must match exactly, with no conversion: gold and resources take an int, so neither
    /// a long nor a short will do, the rating takes a short, and the social challenges take an
    /// array of strings.
    /// </summary>
    [Theory]
    [InlineData(Player.Property.MoneyGold, null)]
    [InlineData(Player.Property.MoneyGold, "5")]
    [InlineData(Player.Property.MoneyGold, 5L)]
    [InlineData(Player.Property.Resource3, null)]
    [InlineData(Player.Property.Resource3, (short)5)]
    [InlineData(Player.Property.Rating, 1500)]
    [InlineData(Player.Property.Rating, null)]
    [InlineData(Player.Property.SocialChallenges, "friend")]
    [InlineData(Player.Property.SocialChallenges, null)]
    public void ABadlyTypedValueIsLoggedAndSkippedAndTheRestOfTheMapApplies(int code, object? bad)
    {
        ExpectLoggedError("Property " + code + ":");
        EnterBattle();
        Hero hero = Hero.Instance;
        // Good values first, so that the checks below can tell a skipped entry from one reset to
        // 0.
        hero.UpdateCommonProperties(new Dictionary<int, object?> { [Player.Property.MoneyGold] = 3, [Player.Property.Resource3] = 4, [Player.Property.Rating] = (short)1400 });
        _heard.Clear();

        hero.UpdateCommonProperties(new Dictionary<int, object?> { [code] = bad, [Player.Property.MoneySilver] = 70 });

        Assert.Equal(70, hero.MoneySilver);
        Assert.Equal(3, hero.MoneyGold);
        Assert.Equal(4, hero.Resource3);
        Assert.Equal(1400, hero.Rating);
        // The code of the refused entry is still part of the event, so a listener learns which
        // properties were sent, not which ones changed. A refused rating raises no rating event
        // either.
        Assert.Equal(["property " + (code | Player.Property.MoneySilver)], _heard);
        Assert.Contains(Logged(LogType.Error), m => m.StartsWith("Property " + code + ":", StringComparison.Ordinal));
    }

    [Fact]
    public void TheFriendsAlreadyRequestedGoToTheRequestsModel()
    {
        // The hero passes the list on to a model owned by ModelManager, so the manager has to
        // exist before the map is applied.
        AddTimingAndTasks(typeof(ModelManager));
        SocialRequestsModel model = ModelManager.Instance!.SocialRequestsModel;

        Hero.Instance.UpdateCommonProperties(new Dictionary<int, object?> { [Player.Property.SocialChallenges] = new[] { "a", "b" } });

        Assert.Equal(["a", "b"], model.RequestedFriendsList);
        Assert.Equal(["a", "b"], Hero.Instance.SocialChallenges!);
    }

    [Fact]
    public void AnEmptyMapRaisesAPropertyEventWithNoCode()
    {
        Hero hero = Hero.Instance;
        _heard.Clear();
        hero.UpdateCommonProperties(new Dictionary<int, object?>());
        // The event comes once per map whatever is in it; joining no codes gives 0.
        Assert.Equal(["property 0"], _heard);
    }

    [Fact]
    public void ResourcesAreReadByTheirShownType()
    {
        Hero hero = Hero.Instance;
        hero.Resource1 = 1;
        hero.Resource2 = 2;
        hero.Resource3 = 3;
        hero.Resource4 = 4;
        hero.Resource5 = 5;
        hero.Resource6 = 6;
        hero.Resource7 = 7;
        hero.Resource8 = 8;
        int[] amounts = hero.GetResourcesArray();
        // Resource8 is not in the array, which ends after seven entries. The index equals the
        // PriceResourcesType value, so type 0 is Resource1.
        Assert.Equal([1, 2, 3, 4, 5, 6, 7], amounts);
        for (int i = 0; i < amounts.Length; i++)
        {
            Assert.Equal(amounts[i], hero.GetResourceCount((PriceResourcesType)i));
        }
        // 7 is the first value past the array, and Resource8 cannot be reached through it.
        Assert.Throws<ArgumentOutOfRangeException>(() => hero.GetResourceCount((PriceResourcesType)7));
    }

    [Fact]
    public void TheCurrentLevelRecordNeedsTheLevelTable()
    {
        ExpectLoggedError("No experience level for 120");
        Hero hero = Hero.Instance;
        hero.ExpTotal = 120;
        // Without a level table there is no record for 120 points: the result is null with one
        // logged error, not an exception.
        Assert.Null(hero.GetCurrentLevelInfo());
        Assert.Single(Logged(LogType.Error));
        ExpLevelConfigStorage.Instance.InitConfigs("""{"Configs":[{"Level":1,"MinExp":0,"MaxExp":99},{"Level":2,"MinExp":100,"MaxExp":249}]}""");
        // 120 lies between 100 and 249, the range of level 2. The hero finds it without being told
        // of the load, as the table is looked up on each request.
        Assert.Equal(2, hero.GetCurrentLevelInfo()!.Level);
        Assert.Equal(2, hero.ExpLevel);
    }

    [Fact]
    public void AResetMakesANewHero()
    {
        Hero hero = Hero.Instance;
        hero.MoneyGold = 50;
        EngineHost.Reset();
        // The old object lives on in the local variable but is no longer the current hero; the new
        // one starts without its 50 gold.
        Assert.NotSame(hero, Hero.Instance);
        Assert.Equal((-1, 0), (Hero.Instance.UserId, Hero.Instance.MoneyGold));
    }
}
