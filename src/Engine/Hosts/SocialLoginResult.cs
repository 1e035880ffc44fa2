namespace Engine.Hosts;

/// <summary>How a social login dialog ended; whether a user is logged in is asked of the SDK afterwards.</summary>
public sealed record SocialLoginResult(bool Cancelled, string Error);
