using System;

namespace Karnholt.LocalServer.Tests.Support;

/// <summary>Connections from one address that never log in, renewed as the server ends them; serviced by the test.</summary>
internal interface ISilentConnections : IDisposable
{
    /// <summary>The shortest time between two connections of one slot.</summary>
    public const int RenewAfterMilliseconds = 20;

    /// <summary>Connections the server holds open now.</summary>
    int Open { get; }

    /// <summary>Connections opened so far, refused ones too.</summary>
    int Attempts { get; }

    void Service();
}
