using System;
using System.Collections.Generic;
using Core;
using Engine;

namespace Karnholt;

/// <summary>
/// The local user's profile, one for the whole run. Its changes are announced as <see cref="HeroEvent"/>s: every
/// setter and every property map raise a property event, and amounts that change by a map raise their own events
/// first (collected resources and gold in the battle only, rating everywhere).
/// </summary>
public sealed class Hero : Player
{
    /// <summary>The follow camera and the input turn the fight by this angle.</summary>
    public const float CameraRotationAngle = 0f;

    private static Hero? _instance;

    private short? _activeFightCharacterId;
    private CharacterBehaviour? _activeFightCharacter;

    static Hero()
    {
        EngineHost.RegisterReset(static () => _instance = null);
    }

    private Hero()
    {
        for (int i = 0; i <= (int)PriceResourcesType.Res7; i++)
        {
            var resource = (PriceResourcesType)i;
            CommonProperties.SetChangePropertyHandler(ResourceCode(resource), (oldValue, newValue) => OnResourceChanged(resource, oldValue, newValue));
        }
        CommonProperties.SetChangePropertyHandler(Property.MoneyGold, OnMoneyGoldChanged);
        CommonProperties.SetChangePropertyHandler(Property.Rating, OnRatingChanged);
    }

    /// <summary>
    /// Made at first use with user id -1. The instance is reachable before its first property event goes out, so
    /// an observer of that event that reads the hero gets this one instead of making another.
    /// </summary>
    public static Hero Instance
    {
        get
        {
            if (_instance == null)
            {
                _instance = new Hero();
                _instance.UserId = -1;
            }
            return _instance;
        }
    }

    public override int UserId
    {
        set
        {
            base.UserId = value;
            LaunchPropertyChanged(Property.UserId);
        }
    }

    public override string? Name
    {
        set
        {
            base.Name = value;
            LaunchPropertyChanged(Property.Name);
        }
    }

    public override int MoneySilver
    {
        set
        {
            base.MoneySilver = value;
            LaunchPropertyChanged(Property.MoneySilver);
        }
    }

    public override int MoneyGold
    {
        set
        {
            base.MoneyGold = value;
            LaunchPropertyChanged(Property.MoneyGold);
        }
    }

    public override int ExpTotal
    {
        set
        {
            base.ExpTotal = value;
            LaunchPropertyChanged(Property.ExpTotal);
        }
    }

    public override int Resource1
    {
        set
        {
            base.Resource1 = value;
            LaunchPropertyChanged(Property.Resource1);
        }
    }

    public override int Resource2
    {
        set
        {
            base.Resource2 = value;
            LaunchPropertyChanged(Property.Resource2);
        }
    }

    public override int Resource3
    {
        set
        {
            base.Resource3 = value;
            LaunchPropertyChanged(Property.Resource3);
        }
    }

    public override int Resource4
    {
        set
        {
            base.Resource4 = value;
            LaunchPropertyChanged(Property.Resource4);
        }
    }

    public override int Resource5
    {
        set
        {
            base.Resource5 = value;
            LaunchPropertyChanged(Property.Resource5);
        }
    }

    public override int Resource6
    {
        set
        {
            base.Resource6 = value;
            LaunchPropertyChanged(Property.Resource6);
        }
    }

    public override int Resource7
    {
        set
        {
            base.Resource7 = value;
            LaunchPropertyChanged(Property.Resource7);
        }
    }

    public override int Resource8
    {
        set
        {
            base.Resource8 = value;
            LaunchPropertyChanged(Property.Resource8);
        }
    }

    public override int Rating
    {
        set
        {
            base.Rating = value;
            LaunchPropertyChanged(Property.Rating);
        }
    }

    public override bool IsHero => true;

    /// <summary>Remembered, so the fight character made with this id is bound to the hero.</summary>
    public short ActiveFightCharacterId
    {
        set => _activeFightCharacterId = value;
    }

    /// <summary>The hero's character in the fight. Binding another one first reports the old one as removed.</summary>
    public CharacterBehaviour? ActiveFightCharacter
    {
        get => _activeFightCharacter;
        set
        {
            if (ReferenceEquals(value, _activeFightCharacter))
            {
                return;
            }
            if (_activeFightCharacter != null)
            {
                new HeroEvent(HeroEvent.Type.HeroCharacterRemoved, null) { CharacterBehaviour = _activeFightCharacter }.Launch();
            }
            _activeFightCharacter = value;
            if (value != null)
            {
                new HeroEvent(HeroEvent.Type.HeroCharacterSpawned, null) { CharacterBehaviour = value }.Launch();
            }
        }
    }

    public bool IsActiveFightCharacterId(short characterId) => _activeFightCharacterId == characterId;

    /// <summary>Unbinds the fight character and forgets its id.</summary>
    public void ResetActiveFightCharacter()
    {
        ActiveFightCharacter = null;
        _activeFightCharacterId = null;
    }

    public int GetResourceCount(PriceResourcesType type) => type switch
    {
        PriceResourcesType.Res1 => Resource1,
        PriceResourcesType.Res2 => Resource2,
        PriceResourcesType.Res3 => Resource3,
        PriceResourcesType.Res4 => Resource4,
        PriceResourcesType.Res5 => Resource5,
        PriceResourcesType.Res6 => Resource6,
        PriceResourcesType.Res7 => Resource7,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown resource"),
    };

    /// <summary>Resource1 to Resource7, indexed by <see cref="PriceResourcesType"/>.</summary>
    public int[] GetResourcesArray() => [Resource1, Resource2, Resource3, Resource4, Resource5, Resource6, Resource7];

    /// <summary>The experience level record of <see cref="ExpTotal"/>; null (logged) while there are no levels.</summary>
    public ExpLevelConfig? GetCurrentLevelInfo()
    {
        ExpLevelConfig? level = ExpLevelConfigStorage.Instance.GetLevelConfig(ExpTotal);
        if (level == null)
        {
            Debug.LogError("No experience level for " + ExpTotal + ": the level table is empty");
        }
        return level;
    }

    /// <summary>Stores the map and then raises one property event for every code in it, after the handlers' own events.</summary>
    public override void UpdateCommonProperties(Dictionary<int, object?> properties)
    {
        int mask = 0;
        foreach (int code in properties.Keys)
        {
            mask |= code;
        }
        base.UpdateCommonProperties(properties);
        LaunchPropertyChanged(mask);
    }

    private static int ResourceCode(PriceResourcesType resource) => Property.Resource1 << (int)resource;

    private static bool IsInBattle => SceneStateMachine.Instance.CurrentState == SceneStateMachine.State.BattleScene;

    private static void LaunchPropertyChanged(int propertyType) =>
        new HeroEvent(HeroEvent.Type.HeroProreptyChanged, null) { PropertyType = propertyType }.Launch();

    private static void OnResourceChanged(PriceResourcesType resource, object? oldValue, object? newValue)
    {
        if (IsInBattle)
        {
            new HeroEvent(HeroEvent.Type.HeroCharacterCollectedResource, null)
            {
                CollectedResourceType = resource,
                CollectedResourceAmount = (int)newValue! - (int)oldValue!,
            }.Launch();
        }
    }

    private static void OnMoneyGoldChanged(object? oldValue, object? newValue)
    {
        if (IsInBattle)
        {
            new HeroEvent(HeroEvent.Type.HeroCharacterCollectedGold, null) { CollectedResourceAmount = (int)newValue! - (int)oldValue! }.Launch();
        }
    }

    private static void OnRatingChanged(object? oldValue, object? newValue) =>
        new HeroEvent(HeroEvent.Type.HeroCharacterRatingChanged, null) { DeltraRatingPoints = (short)newValue! - (short)oldValue! }.Launch();
}
