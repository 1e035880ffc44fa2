namespace Karnholt;

/// <summary>The blacksmith's fixed rate for buying a resource shortfall with gold.</summary>
public static class GoldExchangeConfig
{
    public static int CalculateGoldForExchange(Price price) =>
        (15 * (price.Resource1 + price.Resource2 + price.Resource3))
        + (30 * (price.Resource4 + price.Resource5 + price.Resource6))
        + (50 * price.Resource7);
}
