namespace Karnholt;

/// <summary>A behaviour for a thing that never moves.</summary>
public sealed class StaticBehaviour : INetworkBehaviour
{
}
