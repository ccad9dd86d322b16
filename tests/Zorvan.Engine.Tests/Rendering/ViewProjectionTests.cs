/*
 * Checks the camera mathematics without an engine: world to screen, screen back to world, pick
 * rays and box culling. The tests share one camera pose and vary the projection and the viewport.
 * Screen points carry pixels in X and Y, measured from the top left, and the distance in front of
 * the camera in Z, and that Z is what ScreenToWorldPoint needs to undo the projection.
 */
using System.Numerics;
using Zorvan.Engine.Rendering;

namespace Zorvan.Engine.Tests.Rendering;

public class ViewProjectionTests
{
    // A camera at (0, 2, -10) looking along +Z: world +X is screen right, world +Y is screen up.
    private static ViewProjection Camera(Projection projection, ScreenRect? viewport = null) => ViewProjection.Create(
        new Vector3(0, 2, -10), Vector3.UnitZ, Vector3.UnitY, projection, fieldOfViewDegrees: 60f,
        orthographicSize: 5f, near: 0.3f, far: 100f, viewport ?? new ScreenRect(0, 0, 1280, 720));

    /// <summary>
    /// The last two views start away from the window's corner, so forgetting the viewport's offset
    /// in either direction would fail. The final one is also taller than wide.
    /// </summary>
    public static TheoryData<Projection, float, float, float, float> Views => new()
    {
        { Projection.Perspective, 0, 0, 1280, 720 },
        { Projection.Orthographic, 0, 0, 1280, 720 },
        { Projection.Perspective, 640, 360, 640, 360 },
        { Projection.Orthographic, 100, 50, 300, 600 },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void World_to_screen_and_back_returns_the_same_point(Projection projection, float x, float y, float w, float h)
    {
        var camera = Camera(projection, new ScreenRect(x, y, w, h));
        // All lie between the near and far planes; the closest, at z -8, is 2 units ahead.
        Vector3[] points = [new(0, 2, 0), new(3, 4, 5), new(-2, 0.5f, -8), new(10, -3, 60)];

        foreach (var point in points)
        {
            var screen = camera.WorldToScreenPoint(point);
            var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
            var back = camera.ScreenToWorldPoint(new Vector2(screen.X, screen.Y), screen.Z);

            Assert.True(Vector3.Distance(point, back) < 1e-2f, $"{point} came back as {back}");
            // Projects the point onto the ray to find how far along it lies. The distance must be
            // positive, and the ray at that distance must meet the point.
            var along = Vector3.Dot(point - ray.Origin, ray.Direction);
            Assert.True(along > 0f);
            Assert.True(Vector3.Distance(ray.GetPoint(along), point) < 1e-2f, $"the ray through {screen} misses {point}");
        }
    }

    [Theory]
    [InlineData(Projection.Perspective)]
    [InlineData(Projection.Orthographic)]
    public void Screen_axes_follow_the_window_origin_top_left(Projection projection)
    {
        var camera = Camera(projection);

        // Straight ahead at the camera's height, so it lands in the middle of 1280 x 720 with
        // depth 0 - (-10) = 10.
        var centre = camera.WorldToScreenPoint(new Vector3(0, 2, 0));
        var right = camera.WorldToScreenPoint(new Vector3(1, 2, 0));
        var above = camera.WorldToScreenPoint(new Vector3(0, 3, 0));

        Assert.Equal(640f, centre.X, 2);
        Assert.Equal(360f, centre.Y, 2);
        Assert.Equal(10f, centre.Z, 3);
        Assert.True(right.X > centre.X);
        // Higher in the world means a smaller Y on screen.
        Assert.True(above.Y < centre.Y);
    }

    [Fact]
    public void Perspective_shrinks_with_distance_and_orthographic_does_not()
    {
        // Width in pixels of one world unit along X at the given z.
        float Span(Projection p, float z)
        {
            var camera = Camera(p);
            return camera.WorldToScreenPoint(new Vector3(1, 2, z)).X - camera.WorldToScreenPoint(new Vector3(0, 2, z)).X;
        }

        // The depths are 10 and 30, so the true ratio is 3, comfortably over the 2 asked for.
        Assert.True(Span(Projection.Perspective, 0) > Span(Projection.Perspective, 20) * 2f);
        Assert.Equal(Span(Projection.Orthographic, 0), Span(Projection.Orthographic, 20), 3);
        // Orthographic size 5 is half the height: one unit is a tenth of 720 pixels.
        Assert.Equal(72f, Span(Projection.Orthographic, 0), 2);
    }

    [Fact]
    public void Point_behind_the_camera_has_negative_depth()
    {
        // Ten units behind the camera at z -10. Callers can use the sign to reject such points,
        // whose X and Y may look usable.
        var screen = Camera(Projection.Perspective).WorldToScreenPoint(new Vector3(0, 2, -20));
        Assert.True(screen.Z < 0f);
    }

    /// <summary>
    /// In order: straight ahead, behind, past the far plane (210 against 100), far to the side, and
    /// nearer than the near plane (0.1 against 0.3). In the last row the visible half-height at
    /// depth 10 is 10 x tan 30° = 5.8 and the half-width 10.3, so a box at 6.5 shows only if the 60
    /// degrees are vertical and widened by the aspect ratio.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 0f, true)]
    [InlineData(0f, 2f, -20f, false)]
    [InlineData(0f, 2f, 200f, false)]
    [InlineData(100f, 2f, 0f, false)]
    [InlineData(0f, 2f, -9.9f, false)]
    [InlineData(6.5f, 2f, 0f, true)]
    public void Boxes_outside_the_view_are_culled(float x, float y, float z, bool visible)
    {
        var box = Bounds.FromCenterSize(new Vector3(x, y, z), new Vector3(1, 1, 0.1f));
        Assert.Equal(visible, Camera(Projection.Perspective).MayContain(box));
    }
}
