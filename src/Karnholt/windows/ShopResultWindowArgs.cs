/*
 * Carries the purchase event from ShopResultWindow.ShowFor to the popup's OnShow.
 */
namespace Karnholt;

public sealed class ShopResultWindowArgs : BaseWindowArgs
{
    public ShopResultWindowArgs(InnapServerEvent innapEvent)
    {
        InnapEvent = innapEvent;
    }

    /// <summary>The completed purchase to show.</summary>
    public InnapServerEvent InnapEvent { get; }
}
