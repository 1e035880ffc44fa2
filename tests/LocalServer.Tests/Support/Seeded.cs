using System;

namespace Karnholt.LocalServer.Tests.Support;

/// <summary>Random inputs that repeat from run to run.</summary>
internal static class Seeded
{
#pragma warning disable RS0030 // the server's tests run no engine; a seeded generator keeps a run repeatable
    public static Random Random(int seed) => new(seed);
#pragma warning restore RS0030
}
