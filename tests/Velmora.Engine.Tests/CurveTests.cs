/*
 * Checks AnimationCurve against values worked out by hand: evaluation between and beyond keys, the
 * ready-made shapes, key order and smoothing. Each test builds its own curve, so none depends on
 * another.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Engine.Tests;

public sealed class CurveTests
{
    // keys at 0, 1 and 3 with uneven tangents, so the time scaling of the tangents shows
    private static AnimationCurve Sample() => new(
        new Keyframe(0f, 0f, 0f, 2f),
        new Keyframe(1f, 1f, 0f, 0f),
        new Keyframe(3f, 5f, 4f, 0f));

    /// <summary>
    /// Tangents are slopes per unit of time, so they are multiplied by the segment's length. At
    /// time 2, halfway from 1 to 3, the values average (1 + 5) / 2 = 3 and the in tangent 4 * 2 = 8
    /// is weighted by -0.125, which gives 3 - 1 = 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 5f)]
    [InlineData(0.5f, 0.75f)]
    [InlineData(0.25f, 0.4375f)]
    [InlineData(2f, 2f)]
    [InlineData(1.5f, 1.25f)]
    [InlineData(-10f, 0f)]
    [InlineData(99f, 5f)]
    public void Evaluates_keys_hermite_between_and_constant_outside(float time, float expected) =>
        Assert.Equal(expected, Sample().Evaluate(time), 5);

    [Theory]
    [InlineData(0.5f, 2.5f)]
    [InlineData(1.5f, 7.5f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 10f)]
    public void Linear_is_a_straight_line_between_its_ends(float time, float expected) =>
        Assert.Equal(expected, AnimationCurve.Linear(0f, 0f, 2f, 10f).Evaluate(time), 4);

    /// <summary>
    /// Flat ends give 3t² - 2t³: at 0.25 that is 0.15625, times 10 is 1.5625.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 1.5625f)]
    [InlineData(0.5f, 5f)]
    [InlineData(0.75f, 8.4375f)]
    public void Ease_in_out_is_flat_at_both_ends(float time, float expected) =>
        Assert.Equal(expected, AnimationCurve.EaseInOut(0f, 0f, 1f, 10f).Evaluate(time), 4);

    [Fact]
    public void Constant_holds_its_value_and_an_empty_or_single_key_curve_is_flat()
    {
        Assert.Equal(3f, AnimationCurve.Constant(0f, 1f, 3f).Evaluate(0.4f));
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.5f));
        // A single key gives its value at any time, whatever its tangents.
        Assert.Equal(7f, new AnimationCurve(new Keyframe(2f, 7f, 5f, 5f)).Evaluate(-3f));
    }

    [Fact]
    public void Keys_stay_in_time_order_and_a_second_key_at_the_same_time_is_refused()
    {
        var curve = new AnimationCurve();
        Assert.Equal(0, curve.AddKey(1f, 10f));
        Assert.Equal(0, curve.AddKey(0f, 0f));
        Assert.Equal(2, curve.AddKey(2f, 20f));
        // AddKey returns the index where the key landed, or -1 when the time is taken; the old
        // value 10 then stays.
        Assert.Equal(-1, curve.AddKey(1f, 99f));
        Assert.Equal([0f, 1f, 2f], curve.Keys.Select(k => k.Time));
        Assert.Equal(10f, curve.Evaluate(1f));

        // Moving the first key to time 5 puts it behind the others, so its new index is 2.
        Assert.Equal(2, curve.MoveKey(0, new Keyframe(5f, 50f)));
        Assert.Equal([1f, 2f, 5f], curve.Keys.Select(k => k.Time));
    }

    [Fact]
    public void An_infinite_tangent_makes_a_step()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 2f));
        Assert.Equal(1f, curve.Evaluate(0.99f));
        Assert.Equal(2f, curve.Evaluate(1f));
    }

    [Fact]
    public void Smooth_curves_pass_through_their_points_without_overshooting_a_peak()
    {
        // The points are given out of order on purpose; Smooth has to sort them by time.
        var curve = AnimationCurve.Smooth(new Vector2(2, 0), new Vector2(0, 0), new Vector2(1, 1), new Vector2(3, 3));
        Assert.Equal([0f, 1f, 2f, 3f], curve.Keys.Select(k => k.Time));
        Assert.Equal(1f, curve.Evaluate(1f));
        Assert.Equal(0f, curve.Evaluate(2f));
        Assert.Equal(3f, curve.Evaluate(3f));

        // the peak at 1 is flat, so the curve around it stays at or below it
        for (var t = 0f; t <= 2f; t += 0.05f)
        {
            Assert.True(curve.Evaluate(t) <= 1f + 1e-5f, $"{t}: {curve.Evaluate(t)}");
        }

        // The slope changes from 1 to -1 at the peak, so its tangent is 0. The end keys take the
        // slope of their only segment: 1 at the start and 3 at the end.
        Assert.Equal(0f, curve.Keys[1].OutTangent);
        Assert.Equal(1f, curve.Keys[0].OutTangent);
        Assert.Equal(3f, curve.Keys[3].InTangent);
    }

    [Fact]
    public void Smooth_tangents_through_a_line_keep_it_straight()
    {
        var curve = AnimationCurve.Smooth(new Vector2(0, 0), new Vector2(1, 2), new Vector2(2, 4));
        Assert.Equal(1f, curve.Evaluate(0.5f), 5);
        // The line has slope 2, so 1.75 gives 3.5.
        Assert.Equal(3.5f, curve.Evaluate(1.75f), 5);
    }
}
