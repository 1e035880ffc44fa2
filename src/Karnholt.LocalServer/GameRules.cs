using System;
using System.Collections.Generic;
using System.Globalization;

namespace Karnholt.LocalServer;

/// <summary>
/// What each lobby operation does to a hero, by the configuration tables. Every rule returns
/// <see cref="DefaultNetworkCode.FailReason.NoError"/> or the reason it refused; a refusal leaves the hero as it was.
/// </summary>
internal sealed class GameRules
{
    /// <summary>Above this an amount could overflow the exchange's price; no shortfall comes near it.</summary>
    public const int MaxExchangeAmount = 1_000_000;

    /// <summary>Resource1 to Resource8.</summary>
    public const int ResourceCount = 8;

    /// <summary>Resource1 to Resource7: what a pack can hold.</summary>
    public const int ShownResourceCount = 7;

    private const byte NoError = DefaultNetworkCode.FailReason.NoError;

    private readonly ServerTables _tables;
    private readonly ServerOptions _options;
    private readonly Random _random;

    public GameRules(ServerTables tables, ServerOptions options, Random random)
    {
        _tables = tables;
        _options = options;
        _random = random;
    }

    /// <summary>A first login's hero: the free character carrying the first weapon, crafted, and the starting money.</summary>
    public void FillNewHero(HeroRecord hero)
    {
        hero.Name = "Player " + hero.UserId.ToString(CultureInfo.InvariantCulture);
        hero.MoneyGold = _options.StartingGold;
        _options.StartingResources.CopyTo(hero.Resources, 0);
        short weaponIndex = 0;
        foreach (WeaponConfig weapon in _tables.Weapons.Values)
        {
            if (weapon.Available)
            {
                // Inventory indices are the config ids: the client lists every item it lacks under that index.
                hero.Weapons.Add(weapon.ConfigId, new OwnedWeapon(weapon.ConfigId, weapon.ConfigId, 1));
                weaponIndex = weapon.ConfigId;
                break;
            }
        }
        foreach (CharacterConfig character in _tables.Characters.Values)
        {
            if (character.Available && character.UnlockPrice is { } price && IsFree(price))
            {
                hero.Characters.Add(character.ConfigId, new OwnedCharacter(character.ConfigId, character.ConfigId, weaponIndex));
                break;
            }
        }
    }

    public byte TakeWeapon(HeroRecord hero, short weaponIndex, short characterIndex)
    {
        if (!hero.Characters.TryGetValue(characterIndex, out OwnedCharacter character))
        {
            return TakeWeaponNetworkCode.FailReason.WrongCharacterInventoryIndex;
        }
        if (!hero.Weapons.ContainsKey(weaponIndex))
        {
            return TakeWeaponNetworkCode.FailReason.WrongWeaponInventoryIndex;
        }
        hero.Characters[characterIndex] = character with { WeaponInventoryIndex = weaponIndex };
        return NoError;
    }

    /// <summary>Crafts (new level 1) or upgrades by one level; the price is paid whether or not the chance comes up.</summary>
    public byte UpgradeWeapon(HeroRecord hero, short configId, short weaponIndex, short newLevel, out bool succeeded)
    {
        succeeded = false;
        if (!_tables.Weapons.TryGetValue(configId, out WeaponConfig? config) || !config.Available)
        {
            return UpgradeWeaponNetworkCode.FailReason.WrongWeaponData;
        }
        short level;
        if (hero.Weapons.TryGetValue(weaponIndex, out OwnedWeapon owned))
        {
            if (owned.ConfigId != configId)
            {
                return UpgradeWeaponNetworkCode.FailReason.WrongWeaponData;
            }
            level = owned.UpgradeLevel;
        }
        else if (weaponIndex == configId && IsForSale(config))
        {
            level = 0;
        }
        else
        {
            return UpgradeWeaponNetworkCode.FailReason.WrongWeaponData;
        }
        if (newLevel != level + 1)
        {
            return UpgradeWeaponNetworkCode.FailReason.WrongWeaponData;
        }
        if (config.GetLevelUpgradeConfig(newLevel) is not { } next)
        {
            return UpgradeWeaponNetworkCode.FailReason.MaxUpgrade;
        }
        byte paid = Charge(hero, next.Price, UpgradeWeaponNetworkCode.FailReason.NeedMoreResources);
        if (paid != NoError)
        {
            return paid;
        }
        succeeded = Draw(next.UpgradeChance);
        if (succeeded)
        {
            hero.Weapons[weaponIndex] = new OwnedWeapon(configId, weaponIndex, newLevel);
        }
        return NoError;
    }

    /// <summary>
    /// Whether the client may get this weapon, by crafting or buying it: the table's own "Buyable", however the request
    /// was made. A weapon the hero already holds is upgraded whatever it says.
    /// </summary>
    public static bool IsForSale(WeaponConfig config) => config.Available && config.Buyable;

    public byte UnlockCharacter(HeroRecord hero, short configId)
    {
        if (!_tables.Characters.TryGetValue(configId, out CharacterConfig? config) || !config.Available)
        {
            return UnlockCharacterNetworkCode.FailReason.CharacterConfigDoesntExist;
        }
        if (hero.Characters.ContainsKey(configId))
        {
            return UnlockCharacterNetworkCode.FailReason.CharacterAlreadyUnlocked;
        }
        byte paid = Charge(hero, config.UnlockPrice, UnlockCharacterNetworkCode.FailReason.NeedMoreResources);
        if (paid != NoError)
        {
            return paid;
        }
        hero.Characters.Add(configId, new OwnedCharacter(configId, configId, FirstWeapon(hero)));
        return NoError;
    }

    /// <summary>Buys the eight amounts at the blacksmith's rate; the client sends no gold figure, the server prices it.</summary>
    public byte ExchangeGoldForResources(HeroRecord hero, int[] amounts)
    {
        foreach (int amount in amounts)
        {
            if (amount is < 0 or > MaxExchangeAmount)
            {
                return DefaultNetworkCode.FailReason.ServerLogicError;
            }
        }
        // The rate has no price for Resource8, so it is not for sale rather than free.
        if (amounts[7] != 0)
        {
            return DefaultNetworkCode.FailReason.ServerLogicError;
        }
        var wanted = new Price
        {
            Resource1 = amounts[0],
            Resource2 = amounts[1],
            Resource3 = amounts[2],
            Resource4 = amounts[3],
            Resource5 = amounts[4],
            Resource6 = amounts[5],
            Resource7 = amounts[6],
        };
        int gold = GoldExchangeConfig.CalculateGoldForExchange(wanted);
        if (hero.MoneyGold < gold)
        {
            return ExchangeGoldForResourcesNetworkCode.FailReason.NeedMoreGold;
        }
        if (!Fits(hero, amounts))
        {
            return DefaultNetworkCode.FailReason.ServerLogicError;
        }
        hero.MoneyGold -= gold;
        Give(hero, amounts);
        return NoError;
    }

    /// <summary>
    /// Buys a resource pack at its price in the pack table; its resources are drawn one by one among Resource1 to
    /// Resource7, the ones the windows show, into <paramref name="received"/> (Resource1 to Resource8), which is what
    /// the hero gets. An id the table lacks is refused like a pack without a price.
    /// </summary>
    public byte MakePurchase(HeroRecord hero, short packId, int[] received)
    {
        if (!_tables.ResPacks.TryGetValue(packId, out ResPackConfig? pack))
        {
            return DefaultNetworkCode.FailReason.ServerLogicError;
        }
        Array.Clear(received);
        for (int i = 0; i < pack.ResourcesAmount; i++)
        {
            received[_random.Next(ShownResourceCount)]++;
        }
        if (!Fits(hero, received))
        {
            return DefaultNetworkCode.FailReason.ServerLogicError;
        }
        byte paid = Charge(hero, pack.Price, MakePurchaseNetworkCode.FailReason.NeedMoreResources);
        if (paid != NoError)
        {
            return paid;
        }
        Give(hero, received);
        return NoError;
    }

    /// <summary>
    /// Takes the price when the hero holds it. A record whose file says "Price": null has no price to pay, so it
    /// is not for sale rather than free.
    /// </summary>
    private static byte Charge(HeroRecord hero, Price? price, byte needMore)
    {
        if (price == null)
        {
            return DefaultNetworkCode.FailReason.ServerLogicError;
        }
        if (!price.CanBuy(hero))
        {
            return needMore;
        }
        hero.Pay(price);
        return NoError;
    }

    /// <summary>Whether the hero can hold Resource1 to Resource8 more of these amounts.</summary>
    private static bool Fits(HeroRecord hero, int[] amounts)
    {
        for (int i = 0; i < amounts.Length; i++)
        {
            if ((long)hero.Resources[i] + amounts[i] > int.MaxValue)
            {
                return false;
            }
        }
        return true;
    }

    private static void Give(HeroRecord hero, int[] amounts)
    {
        for (int i = 0; i < amounts.Length; i++)
        {
            hero.Resources[i] += amounts[i];
        }
    }

    private static bool IsFree(Price price) =>
        price.MoneySilver == 0 && price.MoneyGold == 0 && price.Resource1 == 0 && price.Resource2 == 0 && price.Resource3 == 0
        && price.Resource4 == 0 && price.Resource5 == 0 && price.Resource6 == 0 && price.Resource7 == 0 && price.Resource8 == 0;

    /// <summary>The weapon a newly unlocked character carries: the hero's first one.</summary>
    private static short FirstWeapon(HeroRecord hero)
    {
        foreach (KeyValuePair<short, OwnedWeapon> pair in hero.Weapons)
        {
            return pair.Key;
        }
        return 0;
    }

    /// <summary>A chance in percent: 100 always comes up, 0 never.</summary>
    private bool Draw(int chancePercent) => _random.Next(100) < chancePercent;
}
