using Fenwa.Engine.Animation;

namespace Fenwa.Engine.Tests.Animation;

public class AnimationCurveTests
{
    [Theory]
    [InlineData(KeyInterpolation.Constant, -1f, 2f)]   // before the first key: first value
    [InlineData(KeyInterpolation.Constant, 0.5f, 2f)]  // held until the next key
    [InlineData(KeyInterpolation.Constant, 1f, 6f)]
    [InlineData(KeyInterpolation.Linear, 0.25f, 3f)]
    [InlineData(KeyInterpolation.Linear, 1.5f, 5f)]
    [InlineData(KeyInterpolation.Linear, 9f, 4f)]      // after the last key: last value
    [InlineData(KeyInterpolation.Smooth, 0.5f, 4f)]    // zero tangents: symmetric ease, half way at the middle
    [InlineData(KeyInterpolation.Smooth, 0.25f, 2.625f)]
    public void Evaluates_each_interpolation(KeyInterpolation mode, float t, float expected)
    {
        var curve = AnimationCurve.Of(mode, (0, 2), (1, 6), (2, 4));
        Assert.Equal(expected, curve.Evaluate(t), 4);
    }

    [Fact]
    public void Smooth_segments_follow_their_tangents_and_unsorted_keys_are_sorted_on_use()
    {
        // a straight line written as a Hermite segment with slope 2 at both ends
        var curve = new AnimationCurve(
            new Keyframe(1, 2, KeyInterpolation.Smooth, 2, 2),
            new Keyframe(0, 0, KeyInterpolation.Smooth, 2, 2));
        Assert.Equal(0.5f, curve.Evaluate(0.25f), 4);
        Assert.Equal(1.5f, curve.Evaluate(0.75f), 4);
        Assert.Equal(1f, curve.Duration);
    }

    [Fact]
    public void Keys_at_the_same_time_make_a_step()
    {
        var curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1), new Keyframe(1, 5), new Keyframe(2, 5));
        Assert.Equal(0.5f, curve.Evaluate(0.5f), 4);
        Assert.Equal(5f, curve.Evaluate(1.5f), 4);
        Assert.Equal(0f, new AnimationCurve().Evaluate(3));
    }
}
