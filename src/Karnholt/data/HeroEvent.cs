using Core;

namespace Karnholt;

/// <summary>What happened to the hero: its properties changed, or its fight character appeared, changed or went.</summary>
public sealed class HeroEvent : Event
{
    public Type EventType;

    /// <summary>The OR of the changed property codes.</summary>
    public int PropertyType;

    public CharacterBehaviour? CharacterBehaviour;
    public int DeltaHealthPoints;
    public PriceResourcesType CollectedResourceType;
    public int CollectedResourceAmount;
    public int DeltraRatingPoints;
    public short[]? DamageReceiversCharactersId;

    public HeroEvent(Type eventType, CharacterModel? heroModel)
    {
        EventType = eventType;
        HeroModel = heroModel;
    }

    public enum Type
    {
        HeroProreptyChanged = 0,
        HeroCharacterSpawned = 1,
        HeroCharacterDied = 2,
        HeroCharacterRemoved = 3,
        HeroCharacterChangedHealth = 4,
        HeroCharacterCollectedResource = 5,
        HeroCharacterCollectedGold = 6,
        HeroCharacterRatingChanged = 7,
    }

    public CharacterModel? HeroModel { get; }
}
