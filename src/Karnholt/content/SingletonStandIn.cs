using Core;

namespace Karnholt;

/// <summary>Marks a stand-in for a persistent object under "Singletons/" until its real template exists.</summary>
public sealed class SingletonStandIn : ImmortalBehaviour
{
}
