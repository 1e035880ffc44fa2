using System;
using Karnholt.Fixtures;

namespace Realtime.Tests.Support;

/// <summary>A test of peers and servers fails on error-level debug output of theirs that it did not declare.</summary>
public abstract class PeerTest : IDisposable
{
    private readonly LoggedErrors _errors = new();

    protected PeerTest()
    {
        DebugErrors.Clear();
    }

    public void Dispose()
    {
        CheckLoggedErrors();
        GC.SuppressFinalize(this);
    }

    /// <summary>Debug output whose message contains <paramref name="fragment"/> is provoked on purpose.</summary>
    protected void ExpectLoggedError(string fragment) => _errors.Expect(fragment);

    /// <summary>Fails on error-level debug output of a peer or a server that no <see cref="ExpectLoggedError"/> declared.</summary>
    protected void CheckLoggedErrors() => _errors.Check(DebugErrors.Snapshot());
}
