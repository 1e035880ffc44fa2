namespace Engine;

/// <summary>An answer from the host platform: which object, which handler, one text argument.</summary>
public readonly record struct HostMessage(string ObjectName, string HandlerName, string Argument);
