using System.Net;

namespace Karnholt.LocalServer;

/// <summary>One connection as the lobby's door sees it: where it counts, whether it has logged in, what it asked so far.</summary>
internal sealed class AdmittedConnection
{
    public AdmittedConnection(IPAddress? source, bool waiting)
    {
        Source = source;
        Waiting = waiting;
    }

    /// <summary>The address it counts against (an IPv6 one by its /64); null where there is none.</summary>
    public IPAddress? Source { get; }

    /// <summary>Counted among the connections that have not logged in: from its arrival to its login, its close or its eviction.</summary>
    public bool Waiting { get; set; }

    public int Logins { get; set; }

    public int Heroes { get; set; }
}
