namespace Core;

/// <summary>Runs a callback once, when the helper is made; kept in a static field it runs one-time static set-up.</summary>
public sealed class InvokeOnceHelper
{
    public InvokeOnceHelper(InvokeDelegate dlg)
    {
        dlg();
    }
}
