/*
 * Checks the geometry of Catmull-Rom curves: evaluating a percent from 0 to 1 into a point, and
 * projecting a point back to the nearest percent. A closed loop close to a circle gives results
 * that can be worked out by hand, while a hairpin and an open curve cover folding and ends.
 * Projection is tried over the whole curve, within a window around an earlier percent, and through
 * a projector fed one position after another.
 */
using System.Numerics;
using Zorvan.Engine.Splines;

namespace Zorvan.Engine.Tests.Splines;

public class CatmullRomSplineTests
{
    /// <summary>A closed loop of radius 50 through 12 points, starting at (50, 0, 0) and running anticlockwise seen from above.</summary>
    private static CatmullRomSpline Loop() => new(
        Enumerable.Range(0, 12).Select(i => new Vector3(50 * MathF.Cos(i * MathF.Tau / 12), 0, 50 * MathF.Sin(i * MathF.Tau / 12))).ToArray(),
        closed: true);

    [Fact]
    public void A_closed_loop_passes_through_its_points_and_its_length_is_near_the_circle()
    {
        var loop = Loop();
        // The circle measures about 314.16, so the range is about 311.0 to 317.3. Straight chords
        // between the 12 points would total about 310.6 and fail.
        Assert.InRange(loop.Length, MathF.Tau * 50 * 0.99f, MathF.Tau * 50 * 1.01f);
        Assert.True(Vector3.Distance(loop.Evaluate(0), new Vector3(50, 0, 0)) < 1e-3f);
        Assert.True(Vector3.Distance(loop.Evaluate(1), loop.Evaluate(0)) < 1e-3f);
        // A quarter of the way round is point 3 of 12, at (0, 0, 50).
        Assert.True(Vector3.Distance(loop.Evaluate(0.25), new Vector3(0, 0, 50)) < 0.2f);
    }

    [Fact]
    public void Percent_of_a_point_on_a_closed_loop_wraps_at_the_start()
    {
        var loop = Loop();
        // One unit along a circumference of 314 is about 0.003, so the two points should give
        // about 0.997 and 0.003.
        var justBefore = loop.Project(new Vector3(50, 0, -1));
        var justAfter = loop.Project(new Vector3(50, 0, 1));
        Assert.InRange(justBefore, 0.99, 1.0);
        Assert.InRange(justAfter, 0.0, 0.01);
        var atStart = loop.Project(new Vector3(60, 0, 0));
        // The start is both 0 and 1 on a closed loop, so the distance to the nearer of the two is
        // measured.
        Assert.InRange(Math.Min(atStart, 1 - atStart), 0.0, 1e-4);
        Assert.InRange(atStart, 0.0, 1.0);
    }

    [Fact]
    public void Projection_is_continuous_for_a_point_moving_around_the_loop()
    {
        var loop = Loop();
        var projector = new SplineProjector(loop);
        var previous = projector.Update(new Vector3(55, 0, 0));
        for (var i = 1; i <= 720; i++)
        {
            var angle = i * MathF.Tau / 720;
            var wobble = 5 * MathF.Sin(i * 0.3f);
            var current = projector.Update(new Vector3((50 + wobble) * MathF.Cos(angle), 2, (50 + wobble) * MathF.Sin(angle)));
            var step = current - previous;
            // Crossing the start drops the percent from near 1 to near 0, for example 0.999 to
            // 0.0004; adding 1 turns that into a small forward step.
            if (step < -0.5) step += 1;
            // Half a degree is about 0.0014 of the loop. The wobble may stretch a step, but never
            // turn it backwards.
            Assert.InRange(step, 0, 0.005);
            previous = current;
        }
    }

    [Fact]
    public void Windowed_projection_stays_near_the_previous_percent_where_the_curve_folds_back()
    {
        // A hairpin: the two legs pass within 4 units of each other.
        var hairpin = new CatmullRomSpline([new(0, 0, 0), new(40, 0, 0), new(44, 0, 2), new(40, 0, 4), new(0, 0, 4)], closed: false);
        var onFirstLeg = hairpin.Project(new Vector3(20, 0, 1.5f));
        // At z = 2.2 the second leg, at z = 4, is nearer than the first at z = 0, so only the
        // window can hold the result on the first leg.
        var probe = new Vector3(20, 0, 2.2f);
        var global = hairpin.Project(probe);
        var windowed = hairpin.Project(probe, onFirstLeg, 0.05);
        Assert.True(global > 0.5, $"global {global}");
        Assert.InRange(windowed, onFirstLeg - 0.05, onFirstLeg + 0.05);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.3)]
    [InlineData(0.77)]
    public void Projecting_a_point_of_the_curve_gives_back_its_percent(double percent)
    {
        var open = new CatmullRomSpline([new(0, 0, 0), new(10, 2, 5), new(20, 0, 0), new(30, -3, 10)], closed: false);
        Assert.Equal(percent, open.Project(open.Evaluate(percent)), 3);
        // A point far past the open end gives exactly the end, not a percent above 1.
        Assert.Equal(1.0, open.Project(new Vector3(100, 0, 20)), 6);
    }

    [Fact]
    public void Too_few_or_coincident_points_are_refused()
    {
        Assert.Throws<ArgumentException>(() => new CatmullRomSpline([Vector3.Zero], false));
        Assert.Throws<ArgumentException>(() => new CatmullRomSpline([Vector3.One, Vector3.One], true));
    }
}
