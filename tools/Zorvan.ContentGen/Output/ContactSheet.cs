/*
 * Decodes the images, draws them row by row into square cells on one surface and returns the
 * result as PNG bytes. The list must hold at least one image, since the cell size comes from the
 * widest.
 */
using SkiaSharp;

namespace Zorvan.ContentGen.Output;

/// <summary>Lays PNG images out in a grid, enlarged, for looking over a whole set of icons at once.</summary>
public static class ContactSheet
{
    public static byte[] Make(IReadOnlyList<byte[]> images, int columns, float zoom = 2f)
    {
        var decoded = images.Select(SKBitmap.Decode).ToList();
        try
        {
            var cell = (int)(decoded.Max(b => b.Width) * zoom);
            // Rounds up so that a part-filled last row is kept: 13 images in 6 columns give (13 +
            // 5) / 6 = 3 rows.
            var rows = (decoded.Count + columns - 1) / columns;
            using var surface = SKSurface.Create(new SKImageInfo(cell * columns, cell * rows));
            surface.Canvas.Clear(new SKColor(0xF4, 0xF1, 0xEA));
            for (var i = 0; i < decoded.Count; i++)
            {
                using var image = SKImage.FromBitmap(decoded[i]);
                var x = i % columns * cell;
                var y = i / columns * cell;
                surface.Canvas.DrawImage(image, new SKRect(x, y, x + cell, y + cell), new SKSamplingOptions(SKFilterMode.Linear));
            }
            using var snapshot = surface.Snapshot();
            using var data = snapshot.Encode(SKEncodedImageFormat.Png, 100);
            return data.ToArray();
        }
        finally
        {
            decoded.ForEach(b => b.Dispose());
        }
    }
}
