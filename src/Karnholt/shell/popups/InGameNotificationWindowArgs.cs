namespace Karnholt;

public sealed class InGameNotificationWindowArgs : BaseWindowArgs
{
    public InGameNotificationWindowArgs(string translateKey)
    {
        TranslateKey = translateKey;
    }

    /// <summary>A localisation key, or plain text, to show.</summary>
    public string TranslateKey { get; set; }
}
