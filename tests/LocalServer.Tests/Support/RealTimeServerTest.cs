using System;
using Karnholt.Fixtures;

namespace Karnholt.LocalServer.Tests.Support;

/// <summary>
/// A test of the server on its own loop and the real clock (<see cref="ServerLoop"/>), as it runs standalone; it fails
/// on an error the server logged.
/// </summary>
public abstract class RealTimeServerTest : IDisposable
{
    internal RecordingLog Log { get; } = new();

    public void Dispose()
    {
        new LoggedErrors().Check(Log.Errors());
        GC.SuppressFinalize(this);
    }

    /// <summary>Options as <see cref="ServerTest"/>'s, logging to <see cref="Log"/>.</summary>
    internal ServerOptions NewOptions() => new() { Seed = 7, Log = Log, Time = new ManualTime(), Tables = ServerTest.ShippedTables };
}
