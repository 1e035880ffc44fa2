using System;
using System.Collections.Generic;
using Core;
using Engine;

namespace Karnholt;

/// <summary>
/// The local user's profile, one for the whole run. Its changes are announced as <see cref="HeroEvent"/>s: every
/// setter but the social challenges' and every property map raise a property event, and a rating that a map changes
/// raises its own event first. What the hero collects in a battle is told by the battle, which hears the property events.
/// </summary>
public sealed class Hero : Player
{
    /// <summary>The follow camera and the input turn the fight by this angle.</summary>
    public const float CameraRotationAngle = 0f;

    private static Hero? _instance;

    private bool _isAddedToPlayerStorage;
    private bool _isWeaponDataInited;
    private bool _isCharacterDataInited;
    private short? _activeFightCharacterId;

    static Hero()
    {
        EngineHost.RegisterReset(static () => _instance = null);
    }

    private Hero()
    {
        // The amounts take only ints: a map's badly typed amount is skipped, never stored.
        for (int i = 0; i <= (int)PriceResourcesType.Res7; i++)
        {
            CommonProperties.SetChangePropertyHandler<int>(Property.Resource1 << i, OnAmountChanged);
        }
        CommonProperties.SetChangePropertyHandler<int>(Property.MoneyGold, OnAmountChanged);
        CommonProperties.SetChangePropertyHandler<short>(Property.Rating, OnRatingChanged);
        CommonProperties.SetChangePropertyHandler<string[]>(Property.SocialChallenges, OnSocialChallengesChanged);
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

    public override bool IsHero => true;

    /// <summary>
    /// The id of the hero's character in the fight, once the roster named one. The world maps it to the character
    /// (<c>ActiveFightCharacter</c>); the profile knows no fight objects.
    /// </summary>
    public short? FightCharacterId
    {
        get => _activeFightCharacterId;
        set => _activeFightCharacterId = value;
    }

    public bool IsActiveFightCharacterId(short characterId) => _activeFightCharacterId == characterId;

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

    /// <summary>The experience level record of <see cref="Player.ExpTotal"/>; null (logged) while there are no levels.</summary>
    public ExpLevelConfig? GetCurrentLevelInfo()
    {
        ExpLevelConfig? level = ExpLevelConfigStorage.Instance.GetLevelConfig(ExpTotal);
        if (level == null)
        {
            Debug.LogError("No experience level for " + ExpTotal + ": the level table is empty");
        }
        return level;
    }

    /// <summary>Every property setter announces its code once the value is stored.</summary>
    protected override void StoreProperty<T>(int code, T value)
    {
        base.StoreProperty(code, value);
        LaunchPropertyChanged(code);
    }

    /// <summary>
    /// Stores the map and then raises one property event for every code in it, after the handlers' own events. The
    /// first map also gives the hero every available weapon and character of the tables (characters locked, but in
    /// the local fight mode); the first one that names the hero's user id registers it with <see cref="PlayerStorage"/>.
    /// </summary>
    public override void UpdateCommonProperties(Dictionary<int, object?> properties)
    {
        if (_isAddedToPlayerStorage && properties.TryGetValue(Property.UserId, out object? id) && id is int userId && userId != UserId)
        {
            ForgetAccount();
        }
        if (!_isWeaponDataInited)
        {
            foreach (WeaponConfig weapon in WeaponConfigStorage.Instance.CreateAvailableConfigs())
            {
                weapon.InventoryIndex = weapon.ConfigId;
                WeaponDataProperty[weapon.InventoryIndex] = new WeaponData(weapon);
            }
            _isWeaponDataInited = true;
        }
        if (!_isCharacterDataInited)
        {
            bool isLocked = !NetworkSettings.LocalFightMode;
            foreach (CharacterConfig character in CharacterConfigStorage.Instance.CreateAvailableConfigs())
            {
                character.InventoryIndex = character.ConfigId;
                CharacterDataProperty[character.InventoryIndex] = new CharacterData(character, 0, isLocked);
            }
            _isCharacterDataInited = true;
        }

        int mask = 0;
        foreach (int code in properties.Keys)
        {
            mask |= code;
        }
        base.UpdateCommonProperties(properties);
        LaunchPropertyChanged(mask);

        if (properties.ContainsKey(Property.UserId) && !_isAddedToPlayerStorage)
        {
            PlayerStorage.Instance?.AddHero(this);
            _isAddedToPlayerStorage = true;
        }
    }

    /// <summary>
    /// The login brought another account (a social account chosen over this device's): the records of the one before
    /// are not this player's, so the hero starts over from the tables and registers under its new id.
    /// </summary>
    private void ForgetAccount()
    {
        PlayerStorage.Instance?.ForgetHero(this);
        _isAddedToPlayerStorage = false;
        CharacterDataProperty.Clear();
        WeaponDataProperty.Clear();
        QuestsDataProperty.Clear();
        _isWeaponDataInited = false;
        _isCharacterDataInited = false;
    }

    private static void LaunchPropertyChanged(int propertyType) =>
        new HeroEvent(HeroEvent.Type.HeroProreptyChanged, null) { PropertyType = propertyType }.Launch();

    private static void OnAmountChanged(int oldValue, int newValue)
    {
    }

    /// <summary>The friends already asked to join, as the friend request window filters its list by them.</summary>
    private static void OnSocialChallengesChanged(string[] oldValue, string[] newValue)
    {
        if (ModelManager.IsInitialized())
        {
            ModelManager.Instance!.SocialRequestsModel.RequestedFriendsData = newValue;
        }
    }

    private static void OnRatingChanged(short oldValue, short newValue)
    {
        new HeroEvent(HeroEvent.Type.HeroCharacterRatingChanged, null) { DeltraRatingPoints = newValue - oldValue }.Launch();
    }
}
