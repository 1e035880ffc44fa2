using Core;

namespace Karnholt;

/// <summary>
/// Tells the battle what the hero collected: in the battle scene, each change of a resource or of the gold that a
/// hero property event announces is raised as a collected amount (new minus the amount last heard). The amounts are
/// followed in every scene, so the first change in a battle is measured from the lobby's last amount; an amount heard
/// for the first time, or heard again unchanged, was collected by nobody.
/// </summary>
public sealed class CollectedResourceCounter
{
    private const int ResourceCount = (int)PriceResourcesType.Res7 + 1;

    private readonly EventObserver<HeroEvent> _heroEventObserver = new();

    /// <summary>The last amounts heard, the gold after the seven resources; null until heard.</summary>
    private readonly int?[] _amounts = new int?[ResourceCount + 1];

    public CollectedResourceCounter()
    {
        _heroEventObserver.Subscribe(OnHeroEvent);
    }

    private static bool InBattle => SceneStateMachine.IsInitialized() && SceneStateMachine.Instance.CurrentState == SceneStateMachine.State.BattleScene;

    private void OnHeroEvent(HeroEvent heroEvent)
    {
        if (heroEvent.EventType != HeroEvent.Type.HeroProreptyChanged)
        {
            return;
        }
        Hero hero = Hero.Instance;
        for (int i = 0; i < ResourceCount; i++)
        {
            var resource = (PriceResourcesType)i;
            int? delta = Follow(heroEvent.PropertyType, Player.Property.Resource1 << i, i, hero.GetResourceCount(resource));
            if (delta is { } amount)
            {
                new HeroEvent(HeroEvent.Type.HeroCharacterCollectedResource, null) { CollectedResourceType = resource, CollectedResourceAmount = amount }.Launch();
            }
        }
        if (Follow(heroEvent.PropertyType, Player.Property.MoneyGold, ResourceCount, hero.MoneyGold) is { } gold)
        {
            new HeroEvent(HeroEvent.Type.HeroCharacterCollectedGold, null) { CollectedResourceAmount = gold }.Launch();
        }
    }

    /// <summary>The amount collected in the battle when <paramref name="code"/> is among the changed ones; null for none.</summary>
    private int? Follow(int changed, int code, int slot, int amount)
    {
        if ((changed & code) == 0)
        {
            return null;
        }
        int? last = _amounts[slot];
        _amounts[slot] = amount;
        return last is { } before && before != amount && InBattle ? amount - before : null;
    }
}
