using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public sealed class AnimationCurveTests
{
    [Theory]
    [InlineData(-1f, 0f)] // before the first key: the first value
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.5f)]
    [InlineData(0.5f, 1f)]
    [InlineData(3f, 1f)] // after the last key: the last value
    public void ALinearCurveIsAStraightLineHeldAtBothEnds(float time, float expected)
    {
        Assert.Equal(expected, AnimationCurve.Linear(0f, 0f, 0.5f, 1f).Evaluate(time), 5);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.25f, 0.15625f)] // 3t² - 2t³
    [InlineData(0.75f, 0.84375f)]
    public void AnEaseInOutCurveIsFlatAtBothEnds(float time, float expected)
    {
        Assert.Equal(expected, AnimationCurve.EaseInOut(0f, 0f, 1f, 1f).Evaluate(time), 5);
    }

    [Fact]
    public void TangentsAreSlopesPerSecondAndKeysKeepTimeOrder()
    {
        // A rise to 2 over two seconds that leaves its first key with slope 3: h10 × span × 3 adds 0.75 at the middle.
        var curve = new AnimationCurve(new Keyframe(2f, 2f), new Keyframe(0f, 0f, 0f, 3f));
        Assert.Equal(0f, curve[0].Time);
        Assert.Equal(1.75f, curve.Evaluate(1f), 5);
        Assert.Equal(-1, curve.AddKey(2f, 5f));
        Assert.Equal(1, curve.AddKey(1f, 10f));
        Assert.Equal(10f, curve.Evaluate(1f));
    }
}
