using System.Numerics;
using Zorvan.Engine.Rendering;

namespace Zorvan.Engine.UI;

/// <summary>Conversions between canvas world space (pixels, y up) and the screen (pixels, y down).</summary>
internal static class UiGeometry
{
    /// <summary>The screen rectangle covering a local rectangle; exact without rotation, the bounding box with it.</summary>
    public static ScreenRect ToScreen(UiRect local, Matrix4x4 localToWorld, float screenHeight)
    {
        var a = Vector3.Transform(new Vector3(local.X, local.Y, 0), localToWorld);
        var b = Vector3.Transform(new Vector3(local.XMax, local.YMax, 0), localToWorld);
        if (localToWorld.M12 != 0 || localToWorld.M21 != 0)
        {
            var c = Vector3.Transform(new Vector3(local.X, local.YMax, 0), localToWorld);
            var d = Vector3.Transform(new Vector3(local.XMax, local.Y, 0), localToWorld);
            var minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
            var maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
            var minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
            var maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
            return new ScreenRect(minX, screenHeight - maxY, maxX - minX, maxY - minY);
        }

        var x0 = MathF.Min(a.X, b.X);
        var x1 = MathF.Max(a.X, b.X);
        var y0 = MathF.Min(a.Y, b.Y);
        var y1 = MathF.Max(a.Y, b.Y);
        return new ScreenRect(x0, screenHeight - y1, x1 - x0, y1 - y0);
    }

    public static Vector2 ScreenToWorld(Vector2 screen, float screenHeight) => new(screen.X, screenHeight - screen.Y);
}
