namespace Karnholt.Server;

/// <summary>Deployment flags of the server side. Nothing in the client branches on them.</summary>
public sealed class ExternalConfig
{
    public static readonly ExternalConfig Instance = new();

    private ExternalConfig()
    {
    }

    public bool IsDevServer { get; set; } = true;
}
