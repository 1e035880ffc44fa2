using System;

namespace Karnholt;

public sealed class NotEnouthGoldWindowArgs : BaseWindowArgs
{
    public NotEnouthGoldWindowArgs(Action<bool>? resultCallback)
    {
        ResultCallback = resultCallback;
    }

    /// <summary>Hears true when the player chose the shop, false otherwise; the caller decides what each does.</summary>
    public Action<bool>? ResultCallback { get; }
}
