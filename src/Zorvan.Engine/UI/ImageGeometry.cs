using Zorvan.Engine.Rendering;

namespace Zorvan.Engine.UI;

/// <summary>The rectangles (in the image's local UI space) and texture regions an image is drawn with.</summary>
internal static class ImageGeometry
{
    public readonly record struct Piece(UiRect Rect, UvRect Uv);

    public static void Simple(UiRect rect, UvRect uv, List<Piece> output) => output.Add(new Piece(rect, uv));

    /// <summary>Nine pieces; borders that would overlap in a small rectangle shrink in proportion.</summary>
    public static void Sliced(UiRect rect, Sprite sprite, List<Piece> output)
    {
        if (sprite.Outset > 0f)
        {
            rect = new UiRect(rect.X - sprite.Outset, rect.Y - sprite.Outset, rect.Width + 2f * sprite.Outset, rect.Height + 2f * sprite.Outset);
        }
        var border = sprite.Border;
        var uv = sprite.Uv;
        float left = border.Left, right = border.Right, bottom = border.Bottom, top = border.Top;
        var shrinkX = left + right > rect.Width && left + right > 0 ? rect.Width / (left + right) : 1f;
        var shrinkY = top + bottom > rect.Height && top + bottom > 0 ? rect.Height / (top + bottom) : 1f;
        float[] xs = [rect.X, rect.X + left * shrinkX, rect.XMax - right * shrinkX, rect.XMax];
        float[] ys = [rect.Y, rect.Y + bottom * shrinkY, rect.YMax - top * shrinkY, rect.YMax];
        var du = (uv.U1 - uv.U0) / sprite.Rect.Width;
        var dv = (uv.V1 - uv.V0) / sprite.Rect.Height;
        float[] us = [uv.U0, uv.U0 + border.Left * du, uv.U1 - border.Right * du, uv.U1];

        // Texture v grows downwards while UI y grows upwards: the bottom row of pieces samples the bottom of the sprite.
        float[] vs = [uv.V1, uv.V1 - border.Bottom * dv, uv.V0 + border.Top * dv, uv.V0];
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                var piece = new UiRect(xs[column], ys[row], xs[column + 1] - xs[column], ys[row + 1] - ys[row]);
                if (piece.Width > 0 && piece.Height > 0)
                {
                    output.Add(new Piece(piece, new UvRect(us[column], vs[row + 1], us[column + 1], vs[row])));
                }
            }
        }
    }

    /// <summary>A linear fill: the part of the rectangle and of the texture from the origin edge to the amount.</summary>
    public static void Linear(UiRect rect, UvRect uv, FillMethod method, bool fromEnd, float amount, List<Piece> output)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f)
        {
            return;
        }

        if (method == FillMethod.Horizontal)
        {
            var width = rect.Width * amount;
            var uSpan = (uv.U1 - uv.U0) * amount;
            output.Add(fromEnd
                ? new Piece(rect with { X = rect.XMax - width, Width = width }, uv with { U0 = uv.U1 - uSpan })
                : new Piece(rect with { Width = width }, uv with { U1 = uv.U0 + uSpan }));
            return;
        }

        var height = rect.Height * amount;
        var vSpan = (uv.V1 - uv.V0) * amount;
        output.Add(fromEnd
            ? new Piece(rect with { Y = rect.YMax - height, Height = height }, uv with { V1 = uv.V0 + vSpan })
            : new Piece(rect with { Height = height }, uv with { V0 = uv.V1 - vSpan }));
    }
}
