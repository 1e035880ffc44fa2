namespace Karnholt;

/// <summary>
/// The two accounts the player chooses between: account 1 is the one in use, account 2 the one the social account
/// already belongs to.
/// </summary>
public sealed class SelectAccountModel
{
    public enum Type
    {
        android = 0,
        ios = 1,
        html = 2,
        fb = 3,
        vk = 4,
    }

    public Type account1Platform { get; set; }

    public Type account2Platform { get; set; }

    public int account1Rating { get; set; }

    public int account2Rating { get; set; }
}
