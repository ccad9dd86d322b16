/*
 * Samples KeyTrack at chosen times and compares the results with values worked out by hand, for
 * vectors and for rotations. The tracks are built from short arrays of times and values plus an
 * interpolation mode. Arrays that do not fit together have to be refused by the constructor, so
 * that Sample never meets them.
 */
using System.Numerics;
using Zorvan.Engine.Animation;

namespace Zorvan.Engine.Tests.Animation;

public class KeyTrackTests
{
    /// <summary>
    /// Times outside the keys hold the nearest end: -1 gives the first value and 9 the last, 4. A
    /// step changes exactly on its key, so time 1 already gives 2.
    /// </summary>
    [Theory]
    [InlineData(KeyInterpolation.Step, -1f, 0f)]
    [InlineData(KeyInterpolation.Step, 0.5f, 0f)]
    [InlineData(KeyInterpolation.Step, 1f, 2f)]
    [InlineData(KeyInterpolation.Linear, 0.25f, 0.5f)]
    [InlineData(KeyInterpolation.Linear, 1.5f, 3f)]
    [InlineData(KeyInterpolation.Linear, 9f, 4f)]
    // Flat tangents: the cubic eases in and out, a quarter of the way in time is 5/32 of the way in value.
    [InlineData(KeyInterpolation.CubicSpline, 0.25f, 2f * 5f / 32f)]
    [InlineData(KeyInterpolation.CubicSpline, 0.5f, 1f)]
    public void Vector_tracks_hold_step_slide_or_ease_between_keys(KeyInterpolation mode, float time, float expectedX)
    {
        float[] times = [0f, 1f, 2f];
        Vector3[] values = [new(0, 0, 0), new(2, 0, 0), new(4, 0, 0)];
        // A cubic track takes three entries per key, with the value between its two tangents, so
        // three keys become nine entries.
        if (mode == KeyInterpolation.CubicSpline)
            values = values.SelectMany(v => new[] { Vector3.Zero, v, Vector3.Zero }).ToArray();
        var track = new KeyTrack<Vector3>(times, values, mode);

        Assert.Equal(expectedX, track.Sample(time).X, 4);
    }

    [Fact]
    public void Rotation_tracks_take_the_short_way_and_stay_unit_length()
    {
        var quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var linear = new KeyTrack<Quaternion>([0f, 1f], [Quaternion.Identity, quarter], KeyInterpolation.Linear);
        var half = linear.Sample(0.5f);
        // A quaternion and its negative are the same rotation, so the dot product is compared
        // without its sign. Half of a quarter turn is 45 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(half, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4))) > 0.9999f);

        var cubic = new KeyTrack<Quaternion>([0f, 1f], [default, Quaternion.Identity, default, default, quarter, default], KeyInterpolation.CubicSpline);
        // Mixed component by component, these two rotations would have a length of about 0.95
        // here, so the sample must be normalized.
        Assert.Equal(1f, cubic.Sample(0.3f).Length(), 4);
    }

    [Fact]
    public void Keys_that_cannot_make_a_track_are_refused()
    {
        Assert.Throws<ArgumentException>(() => new KeyTrack<Vector3>([], [], KeyInterpolation.Linear));
        Assert.Throws<ArgumentException>(() => new KeyTrack<Vector3>([0f, 1f], [Vector3.Zero], KeyInterpolation.Linear));
        // Two cubic keys need six entries, not two.
        Assert.Throws<ArgumentException>(() => new KeyTrack<Vector3>([0f, 1f], [Vector3.Zero, Vector3.One], KeyInterpolation.CubicSpline));
        Assert.Throws<ArgumentException>(() => new KeyTrack<Vector3>([1f, 0f], [Vector3.Zero, Vector3.One], KeyInterpolation.Linear));
        // NaN compares false with every number, so a check for falling times alone would let it
        // through.
        Assert.Throws<ArgumentException>(() => new KeyTrack<Vector3>([0f, float.NaN], [Vector3.Zero, Vector3.One], KeyInterpolation.Linear));
    }
}
