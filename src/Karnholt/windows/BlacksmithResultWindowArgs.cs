namespace Karnholt;

public sealed class BlacksmithResultWindowArgs : BaseWindowArgs
{
    public BlacksmithResultWindowArgs(bool craftingResult)
    {
        CraftingResult = craftingResult;
    }

    /// <summary>Whether the craft or upgrade came up.</summary>
    public bool CraftingResult { get; }
}
