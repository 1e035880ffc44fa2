/*
 * Builds the parameter dictionaries that tests hand to a client's send, for example through
 * ServerTest.Request or PlayerLogin. Each call makes a new dictionary, so a test can change one
 * entry without affecting another request. Values are boxed as object, so the casts and the
 * parameter types decide the runtime type that is sent.
 */
using System.Collections.Generic;

namespace Karnholt.LocalServer.Tests.Support;

/// <summary>Request parameters as the client's tasks fill them.</summary>
internal static class Requests
{
    /// <summary>The login of the phone build.</summary>
    public static Dictionary<byte, object?> Login(string deviceId) => new()
    {
        [AuthNetworkCode.RequestParam.PlatformUid] = deviceId,
        [AuthNetworkCode.RequestParam.PlatformType] = (short)1,
        [AuthNetworkCode.RequestParam.Locale] = (byte)2,
        [AuthNetworkCode.RequestParam.SocialNetworkType] = (short)-1,
        [AuthNetworkCode.RequestParam.SocialNetworkUid] = null,
        [AuthNetworkCode.RequestParam.BillingType] = (short)2,
    };

    /// <summary>All eight resource keys, zeros included, as the exchange always sends them.</summary>
    public static Dictionary<byte, object?> Exchange(params int[] amounts)
    {
        var parameters = new Dictionary<byte, object?>();
        // Runs over the keys, not the amounts: Exchange(5, 10) puts 5 and 10 under the first two
        // keys and 0 under the rest, and amounts beyond the last key are dropped.
        for (int i = 0; i < LobbyServer.ExchangeResourceKeys.Length; i++)
        {
            parameters[LobbyServer.ExchangeResourceKeys[i]] = i < amounts.Length ? amounts[i] : 0;
        }
        return parameters;
    }

    /// <summary>
    /// Nothing is range-checked here, so a test can also ask for an index or level that does not
    /// exist.
    /// </summary>
    public static Dictionary<byte, object?> Upgrade(short configId, short index, short newLevel) => new()
    {
        [UpgradeWeaponNetworkCode.RequestParam.WeaponConfigId] = configId,
        [UpgradeWeaponNetworkCode.RequestParam.WeaponInventoryIndex] = index,
        [UpgradeWeaponNetworkCode.RequestParam.NewLevel] = newLevel,
    };

    /// <summary>
    /// Both arguments are short, so swapping them still compiles: the weapon's index comes first.
    /// </summary>
    public static Dictionary<byte, object?> Take(short weapon, short character) => new()
    {
        [TakeWeaponNetworkCode.RequestParam.WeaponInventoryIndex] = weapon,
        [TakeWeaponNetworkCode.RequestParam.CharacterInventoryIndex] = character,
    };

    public static Dictionary<byte, object?> Purchase(short packId) => new() { [MakePurchaseNetworkCode.RequestParam.ResPackConfigId] = packId };

    public static Dictionary<byte, object?> Unlock(short configId) => new() { [UnlockCharacterNetworkCode.RequestParam.CharacterConfigId] = configId };
}
