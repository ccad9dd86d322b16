using System.Numerics;

namespace Zorvan.Engine.UI;

/// <summary>How a canvas maps its reference resolution onto the screen.</summary>
public static class CanvasScaling
{
    /// <summary>
    /// Scale from canvas units to pixels: the width ratio at <paramref name="matchWidthOrHeight"/> 0, the height ratio at
    /// 1, and in between a blend in log space, so halving one ratio and doubling the other cancel out.
    /// </summary>
    public static float ScaleFactor(Vector2 screen, Vector2 reference, float matchWidthOrHeight)
    {
        if (screen.X <= 0 || screen.Y <= 0 || reference.X <= 0 || reference.Y <= 0)
        {
            return 1f;
        }

        var match = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        var logWidth = MathF.Log2(screen.X / reference.X);
        var logHeight = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * match);
    }
}
