/*
 * Checks that changes in the hero's resources and gold are reported as collected amounts, and only
 * while the battle scene is on. The tests change properties through Hero.UpdateCommonProperties
 * and compare the lines that OnHeroEvent writes to _heard, in order. The life cycle is added
 * before the observer subscribes; swapping the two would change the order of those lines.
 */
using System.Collections.Generic;
using Core;
using Xunit;

namespace Karnholt.Tests.World;

/// <summary>
/// The battle life cycle's counter of collected amounts, heard by an observer subscribed after it: each collected
/// amount comes inside the property event that announced it, before this observer hears that event.
/// </summary>
public sealed class CollectedResourceCounterTests : KarnholtTest
{
    private readonly EventObserver<HeroEvent> _observer = new();
    private readonly List<string> _heard = new();

    public CollectedResourceCounterTests()
    {
        // The hero reads the network settings, whose asset the shipped content registers.
        NetworkSettings.Register();
        Add<BattleLifeCycle>();
        _ = Hero.Instance;
        _observer.Subscribe(OnHeroEvent);
    }

    private void OnHeroEvent(HeroEvent e) => _heard.Add(e.EventType switch
    {
        HeroEvent.Type.HeroCharacterCollectedResource => "collected " + e.CollectedResourceType + " " + e.CollectedResourceAmount,
        HeroEvent.Type.HeroCharacterCollectedGold => "gold " + e.CollectedResourceAmount,
        _ => e.EventType + " " + e.PropertyType,
    });

    private static void EnterBattle()
    {
        // The state machine has to exist before the event is launched, or it could not hear the
        // scene change.
        _ = SceneStateMachine.Instance;
        new SceneContextEvent(SceneContextEvent.EventType.SceneStartLoading, SceneContext.SceneName.BattleScene).Launch();
    }

    /// <summary>
    /// Resource and gold travel in one update, and the hero answers with a single property event
    /// whose type prints as the resource's code with 16 set.
    /// </summary>
    private static void Update(int code, object? value, int gold) =>
        Hero.Instance.UpdateCommonProperties(new Dictionary<int, object?> { [code] = value, [Player.Property.MoneyGold] = gold });

    [Theory]
    [InlineData(PriceResourcesType.Res1, Player.Property.Resource1)]
    [InlineData(PriceResourcesType.Res2, Player.Property.Resource2)]
    [InlineData(PriceResourcesType.Res3, Player.Property.Resource3)]
    [InlineData(PriceResourcesType.Res4, Player.Property.Resource4)]
    [InlineData(PriceResourcesType.Res5, Player.Property.Resource5)]
    [InlineData(PriceResourcesType.Res6, Player.Property.Resource6)]
    [InlineData(PriceResourcesType.Res7, Player.Property.Resource7)]
    public void ACollectedResourceIsReportedInTheBattleOnlyMeasuredFromTheLastAmountHeard(PriceResourcesType resource, int code)
    {
        // Amounts heard outside the battle are not reported but are remembered: later 9 is
        // measured from 6 and gold 5 from 2, so both report 3.
        Update(code, 5, 1);
        _ = SceneStateMachine.Instance;
        Update(code, 6, 2);
        Assert.Equal(["HeroProreptyChanged " + (code | 16), "HeroProreptyChanged " + (code | 16)], _heard);
        Assert.Equal(6, Hero.Instance.GetResourceCount(resource));

        // Nothing but the life cycle holds the counter, whose handler is held weakly.
        CollectGarbage();
        EnterBattle();
        _heard.Clear();
        Update(code, 9, 5);
        Assert.Equal(["collected " + resource + " 3", "gold 3", "HeroProreptyChanged " + (code | 16)], _heard);
    }

    /// <summary>
    /// The reported amount is the signed difference, so 4 to 1 gives -3. A first amount has nothing
    /// to be measured from and reports nothing.
    /// </summary>
    [Theory]
    [InlineData("heard for the first time", null, 4, "")]
    [InlineData("heard again unchanged", 4, 4, "")]
    [InlineData("badly typed, so skipped", 4, 7L, "")]
    [InlineData("lowered", 4, 1, "collected Res1 -3")]
    [InlineData("raised", 4, 5, "collected Res1 1")]
    public void OnlyAChangedAmountWasCollected(string what, object? before, object? after, string collected)
    {
        if (after is long)
        {
            ExpectLoggedError("Property " + Player.Property.Resource1 + ":");
        }
        if (before != null)
        {
            Hero.Instance.UpdateCommonProperties(new Dictionary<int, object?> { [Player.Property.Resource1] = before });
        }
        EnterBattle();
        _heard.Clear();

        Hero.Instance.UpdateCommonProperties(new Dictionary<int, object?> { [Player.Property.Resource1] = after });

        // The property event comes even when nothing was collected, so one line is the least; a
        // collected amount adds a second line ahead of it. These updates carry no gold, hence no
        // gold line.
        Assert.True(_heard.Count == (collected.Length == 0 ? 1 : 2), what + ": " + string.Join(", ", _heard));
        Assert.Equal(collected, _heard.Count == 2 ? _heard[0] : "");
    }
}
