namespace Engine.Hosts;

/// <summary>The answer of a graph request: the raw text as the service sent it, and an error text when it failed.</summary>
public sealed record SocialGraphResult(string RawResult, string Error);
