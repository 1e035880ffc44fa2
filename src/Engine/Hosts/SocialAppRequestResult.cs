namespace Engine.Hosts;

/// <summary>How the app request dialog ended; a sent request has an id.</summary>
public sealed record SocialAppRequestResult(bool Cancelled, string Error, string RequestId);
