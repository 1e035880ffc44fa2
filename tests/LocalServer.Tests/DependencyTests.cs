using System;
using System.Linq;
using Xunit;

namespace Karnholt.LocalServer.Tests;

/// <summary>The server speaks with the client through the shared assembly only; it carries neither the client nor its engine.</summary>
public sealed class DependencyTests
{
    [Theory]
    [InlineData(typeof(KarnholtServer))]
    [InlineData(typeof(PlayerPropertyCodes))]
    public void NeitherTheServerNorWhatItSharesReferencesTheClientOrTheEngine(Type inAssembly)
    {
        string[] references = inAssembly.Assembly.GetReferencedAssemblies().Select(static a => a.Name!).ToArray();

        Assert.DoesNotContain("Karnholt", references);
        Assert.DoesNotContain("Engine", references);
        Assert.DoesNotContain("SkiaSharp", references);
    }

    [Fact]
    public void TheServerReferencesTheSharedAssembly()
    {
        // Guards the test above: a reference list read wrongly would pass it vacuously.
        Assert.Contains(typeof(KarnholtServer).Assembly.GetReferencedAssemblies(), static a => a.Name == "Karnholt.Shared");
    }
}
