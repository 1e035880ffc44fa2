/*
 * Checks that Mathf.Normalized scales a vector to length one, or gives zero when there is next to
 * no length.
 */
using System.Numerics;
using Xunit;

namespace Engine.Tests;

public sealed class MathfTests
{
    /// <summary>
    /// (3, 4) has length 5 and becomes (0.6, 0.8); a length of 1e-7 is treated as zero.
    /// </summary>
    [Theory]
    [InlineData(3f, 4f, 0.6f, 0.8f)]
    [InlineData(0f, -2f, 0f, -1f)]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(1e-7f, 0f, 0f, 0f)]
    public void NormalisingGivesTheUnitVectorOrZeroForNothing(float x, float y, float ux, float uy)
    {
        Vector2 unit = Mathf.Normalized(new Vector2(x, y));
        Assert.Equal(ux, unit.X, 6);
        Assert.Equal(uy, unit.Y, 6);
    }
}
