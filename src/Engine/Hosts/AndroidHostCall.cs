using System.Collections.Generic;

namespace Engine.Hosts;

/// <summary>One call the client made to the Android host, as the simulated host records it.</summary>
public sealed record AndroidHostCall(string ClassName, string MethodName, IReadOnlyList<object?> Args);
