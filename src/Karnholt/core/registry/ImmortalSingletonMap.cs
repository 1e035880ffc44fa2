using System.Collections.Generic;
using Engine;

namespace Core;

/// <summary>
/// The persistent objects made from templates under "Singletons/" before the managers, in this order. The game's
/// content supplies the names when it registers; there are none before that.
/// </summary>
public static class ImmortalSingletonMap
{
    static ImmortalSingletonMap()
    {
        EngineHost.RegisterReset(static () => singletonPrefabs = []);
    }

    public static IReadOnlyList<string> singletonPrefabs { get; set; } = [];
}
