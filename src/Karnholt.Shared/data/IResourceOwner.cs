namespace Karnholt;

/// <summary>What a price needs to know of a player: the money and resources held.</summary>
public interface IResourceOwner
{
    int MoneySilver { get; }

    int MoneyGold { get; }

    int Resource1 { get; }

    int Resource2 { get; }

    int Resource3 { get; }

    int Resource4 { get; }

    int Resource5 { get; }

    int Resource6 { get; }

    int Resource7 { get; }

    int Resource8 { get; }
}
