using System.Collections.Generic;

namespace Engine.Hosts;

/// <summary>What the app request dialog is opened with.</summary>
public sealed record SocialAppRequest(
    string Message,
    IReadOnlyList<string> To,
    IReadOnlyList<object>? Filters,
    IReadOnlyList<string>? ExcludeIds,
    int? MaxRecipients,
    string Data,
    string Title);
