using System.Collections.Generic;

namespace Engine.Hosts;

/// <summary>One call the client made to a simulated SDK or page, with its arguments as they were.</summary>
public sealed record HostCall(string Method, IReadOnlyList<object?> Args);
