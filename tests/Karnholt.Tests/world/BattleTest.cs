using System.Collections.Generic;
using Core;
using Karnholt.Fixtures;

namespace Karnholt.Tests.World;

/// <summary>
/// A battle as the base initialisation leaves it: the client's content registered, the sound manager and the object
/// factory made from their templates, the characters' map manager added. Characters come from the factory.
/// </summary>
public abstract class BattleTest : KarnholtTest
{
    private readonly EventObserver<HeroEvent> _heroEvents = new();
    private readonly EventObserver<CharacterEvent> _characterEvents = new();

    protected BattleTest()
    {
        BattleWork.MakeBattle();
        GlobalContext.Instance.Add<CharactersMapManager>();
        Factory = GameObjectFactory.Instance!;
        _heroEvents.Subscribe(OnHeroEvent);
        _characterEvents.Subscribe(OnCharacterEvent);
    }

    protected GameObjectFactory Factory { get; }

    protected List<HeroEvent> HeroEvents { get; } = new();

    protected List<CharacterEvent> CharacterEvents { get; } = new();

    /// <summary>A character of the body template <paramref name="body"/> carrying the weapon of template <paramref name="weapon"/>.</summary>
    protected static CharacterConfig Config(short body = 1, short weapon = 1) =>
        new() { ConfigId = body, BodyPrefabId = body, WeaponConfig = new WeaponConfig { ConfigId = weapon, PrefabId = weapon } };

    protected CharacterBehaviour Spawn(short id, Player? owner = null, CharacterConfig? config = null) =>
        Factory.CreateCharacter(id, config ?? Config(), owner)!;

    /// <summary>A character of the hero: the hero owns it and its id is the hero's fight character id.</summary>
    protected CharacterBehaviour SpawnHeros(short id)
    {
        Hero.Instance.ActiveFightCharacterId = id;
        return Spawn(id, Hero.Instance);
    }

    /// <summary>The weapon the factory hung from the character's body.</summary>
    protected static WeaponVisual WeaponOf(CharacterBehaviour character) => character.CharacterModel.CharacterVisual!.WeaponVisual!;

    private void OnHeroEvent(HeroEvent e)
    {
        if (e.EventType != HeroEvent.Type.HeroProreptyChanged)
        {
            HeroEvents.Add(e);
        }
    }

    private void OnCharacterEvent(CharacterEvent e) => CharacterEvents.Add(e);
}
