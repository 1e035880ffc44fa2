namespace Karnholt.LocalServer;

/// <summary>What one connection has asked of the lobby so far, against its limits.</summary>
internal sealed class Admission
{
    public int Logins { get; set; }

    public int Heroes { get; set; }
}
