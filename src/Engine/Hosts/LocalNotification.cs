namespace Engine.Hosts;

/// <summary>A reminder the device shows at <see cref="FireTimeUnixSeconds"/> (whole seconds since 1970-01-01 UTC).</summary>
public sealed record LocalNotification(string Id, string Title, string Text, long FireTimeUnixSeconds, bool Important);
