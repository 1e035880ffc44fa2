namespace Karnholt;

/// <summary>A behaviour that moves by itself between the server's reports, without a ring of snapshots.</summary>
public abstract class SemiDynamicBehaviour : INetworkBehaviour
{
    protected override void Update()
    {
    }
}
