using System.Collections.Generic;

namespace Core;

/// <summary>The persistent objects made from templates under "Singletons/" before the managers, in this order.</summary>
public static class ImmortalSingletonMap
{
    public static readonly IReadOnlyList<string> singletonPrefabs =
    [
        "SoundManager",
        "GameObjectFactory",
        "NativeManager",
        "NativeWebGLManager",
        "DebugTools",
    ];
}
