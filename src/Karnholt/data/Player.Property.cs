namespace Karnholt;

public partial class Player
{
    /// <summary>The property codes, one table with the server's: every code is inherited from <see cref="PlayerPropertyCodes"/>.</summary>
    public sealed class Property : PlayerPropertyCodes
    {
        private Property()
        {
        }
    }
}
