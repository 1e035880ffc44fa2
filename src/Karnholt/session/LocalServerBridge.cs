namespace Karnholt;

/// <summary>Takes the fight operations of a local fight: accepted, sent nowhere, never answered.</summary>
public sealed class LocalServerBridge : ServerBridge
{
    public override bool SendRequest(RequestData requestData) => true;
}
