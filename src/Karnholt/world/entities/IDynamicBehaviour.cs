namespace Karnholt;

/// <summary>A behaviour driven by the timestamped snapshots of the fight updates.</summary>
public abstract partial class IDynamicBehaviour : INetworkBehaviour
{
}
