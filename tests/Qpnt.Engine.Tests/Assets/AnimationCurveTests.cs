namespace Qpnt.Engine.Tests.Assets;

public sealed class AnimationCurveTests
{
    private static readonly AnimationCurve Curve = new(
        new Keyframe(0, 0, 0, 2),
        new Keyframe(1, 1, 0, 0),
        new Keyframe(3, 1, 0, float.PositiveInfinity),
        new Keyframe(4, 5));

    [Theory]
    [InlineData(-1f, 0f)] // before the first key: its value
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.75f)] // h00·0 + h10·1·2 + h01·1 + h11·1·0 = 0.25 + 0.5
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)] // flat between equal keys with flat tangents
    [InlineData(3.5f, 1f)] // an infinite tangent holds the earlier value
    [InlineData(4f, 5f)]
    [InlineData(9f, 5f)] // after the last key: its value
    public void Evaluates_hermite_segments_between_keys(float time, float expected) =>
        Assert.Equal(expected, Curve.Evaluate(time), 5);

    [Fact]
    public void Keys_are_kept_in_time_order_and_a_key_at_a_taken_time_replaces_it()
    {
        var curve = new AnimationCurve(new Keyframe(2, 2), new Keyframe(0, 0));
        curve.AddKey(new Keyframe(2, 7));

        Assert.Equal(new[] { 0f, 2f }, curve.Keys.Select(k => k.Time));
        Assert.Equal(7f, curve.Evaluate(2));
        Assert.Equal(0f, new AnimationCurve().Evaluate(1));
        Assert.Equal(2.5f, AnimationCurve.Linear(0, 0, 2, 5).Evaluate(1), 5);
        Assert.Throws<ArgumentException>(() => new AnimationCurve(new Keyframe(1, 0), new Keyframe(1, 2)));
    }
}
