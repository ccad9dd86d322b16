using System.Numerics;
using Zorvan.Engine.Rendering;

namespace Zorvan.Engine.UI;

/// <summary>Conversions between canvas world space (pixels, y up) and the screen (pixels, y down).</summary>
internal static class UiGeometry
{
    /// <summary>
    /// The screen rectangle of a local rectangle before its turn: at its place and scaled size (a turning icon keeps
    /// its size instead of swelling to its bounding box). <see cref="ScreenRotation"/> gives the turn.
    /// </summary>
    public static ScreenRect ToScreen(UiRect local, Matrix4x4 localToWorld, float screenHeight)
    {
        var a = Vector3.Transform(new Vector3(local.X, local.Y, 0), localToWorld);
        var b = Vector3.Transform(new Vector3(local.XMax, local.YMax, 0), localToWorld);
        if (localToWorld.M12 != 0 || localToWorld.M21 != 0)
        {
            var center = Vector3.Transform(new Vector3(local.Center, 0), localToWorld);
            var width = local.Width * new Vector2(localToWorld.M11, localToWorld.M12).Length();
            var height = local.Height * new Vector2(localToWorld.M21, localToWorld.M22).Length();
            return new ScreenRect(center.X - width / 2, screenHeight - center.Y - height / 2, width, height);
        }

        var x0 = MathF.Min(a.X, b.X);
        var x1 = MathF.Max(a.X, b.X);
        var y0 = MathF.Min(a.Y, b.Y);
        var y1 = MathF.Max(a.Y, b.Y);
        return new ScreenRect(x0, screenHeight - y1, x1 - x0, y1 - y0);
    }

    /// <summary>The turn of a transform on the screen, in radians clockwise (canvas space turns counter-clockwise with y up).</summary>
    public static float ScreenRotation(Matrix4x4 localToWorld) =>
        localToWorld.M12 != 0 || localToWorld.M21 != 0 ? -MathF.Atan2(localToWorld.M12, localToWorld.M11) : 0f;

    public static Vector2 ScreenToWorld(Vector2 screen, float screenHeight) => new(screen.X, screenHeight - screen.Y);
}
