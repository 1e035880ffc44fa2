using System;

namespace Karnholt;

/// <summary>A cost or a reward: silver, gold, eight resources and a minimum experience level.</summary>
[Serializable]
public sealed class Price
{
    public int MoneySilver;
    public int MoneyGold;
    public int Resource1;
    public int Resource2;
    public int Resource3;
    public int Resource4;
    public int Resource5;
    public int Resource6;
    public int Resource7;
    public int Resource8;
    public int MinExpLevel;

    /// <summary>Whether the player holds at least every amount; the level is not checked.</summary>
    public bool CanBuy(IResourceOwner player) =>
        player.MoneyGold >= MoneyGold
        && player.MoneySilver >= MoneySilver
        && player.Resource1 >= Resource1
        && player.Resource2 >= Resource2
        && player.Resource3 >= Resource3
        && player.Resource4 >= Resource4
        && player.Resource5 >= Resource5
        && player.Resource6 >= Resource6
        && player.Resource7 >= Resource7
        && player.Resource8 >= Resource8;

    /// <summary>What the player lacks of each amount, 0 where it has enough.</summary>
    public Price GetMissingResources(IResourceOwner player) => new()
    {
        MoneySilver = Shortfall(MoneySilver, player.MoneySilver),
        MoneyGold = Shortfall(MoneyGold, player.MoneyGold),
        Resource1 = Shortfall(Resource1, player.Resource1),
        Resource2 = Shortfall(Resource2, player.Resource2),
        Resource3 = Shortfall(Resource3, player.Resource3),
        Resource4 = Shortfall(Resource4, player.Resource4),
        Resource5 = Shortfall(Resource5, player.Resource5),
        Resource6 = Shortfall(Resource6, player.Resource6),
        Resource7 = Shortfall(Resource7, player.Resource7),
        Resource8 = Shortfall(Resource8, player.Resource8),
    };

    /// <summary>Resource1 to Resource7, indexed by <see cref="PriceResourcesType"/>.</summary>
    public int[] GetResourcesArray() => [Resource1, Resource2, Resource3, Resource4, Resource5, Resource6, Resource7];

    private static int Shortfall(int price, int held) => price - held > 0 ? price - held : 0;
}
