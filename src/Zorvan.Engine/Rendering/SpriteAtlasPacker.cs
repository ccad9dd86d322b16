namespace Zorvan.Engine.Rendering;

/// <summary>
/// Packs images into as few textures as it can, in rows of falling height, each image with a border of its own edge
/// pixels so that filtering at its edges never picks up a neighbour. Images too big for a page are refused.
/// </summary>
public static class SpriteAtlasPacker
{
    public const int Padding = 2;

    /// <summary>The sprites by name; a name given twice keeps the first image.</summary>
    public static IReadOnlyDictionary<string, Sprite> Pack(IEnumerable<(string Name, Texture Image)> images, int pageSide = 2048, string pageName = "atlas")
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(pageSide, 16);
        var unique = new Dictionary<string, Texture>(StringComparer.Ordinal);
        foreach (var (name, image) in images)
        {
            if (image.Width + (2 * Padding) > pageSide || image.Height + (2 * Padding) > pageSide)
            {
                throw new ArgumentException($"'{name}' ({image.Width}x{image.Height}) does not fit an atlas page of {pageSide}.", nameof(images));
            }

            unique.TryAdd(name, image);
        }

        // Tallest first keeps the rows tight.
        var order = unique.OrderByDescending(p => p.Value.Height).ThenByDescending(p => p.Value.Width).ThenBy(p => p.Key, StringComparer.Ordinal).ToList();
        var placements = new List<(string Name, Texture Image, int Page, int X, int Y)>(order.Count);
        var pageHeights = new List<int>();
        int page = 0, x = 0, y = 0, rowHeight = 0;
        foreach (var (name, image) in order)
        {
            var w = image.Width + (2 * Padding);
            var h = image.Height + (2 * Padding);
            if (x + w > pageSide)
            {
                (x, y, rowHeight) = (0, y + rowHeight, 0);
            }

            if (y + h > pageSide)
            {
                pageHeights.Add(y);
                (page, x, y, rowHeight) = (page + 1, 0, 0, 0);
            }

            placements.Add((name, image, page, x + Padding, y + Padding));
            x += w;
            rowHeight = Math.Max(rowHeight, h);
        }

        pageHeights.Add(y + rowHeight);
        var pages = pageHeights.Select((height, i) => new Texture(pageSide, NextPowerOfTwo(Math.Max(height, 1)), $"{pageName}-{i}")).ToList();
        var sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        foreach (var (name, image, pageIndex, px, py) in placements)
        {
            var target = pages[pageIndex];
            Blit(image, target, px, py);
            sprites[name] = new Sprite(target, new PixelRect(px, py, image.Width, image.Height), name: name);
        }

        foreach (var target in pages)
        {
            target.MarkChanged();
        }

        return sprites;
    }

    private static int NextPowerOfTwo(int value)
    {
        var result = 16;
        while (result < value)
        {
            result *= 2;
        }

        return result;
    }

    // Copies the image and repeats its outermost pixels into the padding around it.
    private static void Blit(Texture image, Texture target, int left, int top)
    {
        var source = image.Pixels;
        var destination = target.PixelsForWriting;
        const int Bpp = Texture.BytesPerPixel;
        for (var y = -Padding; y < image.Height + Padding; y++)
        {
            var sy = Math.Clamp(y, 0, image.Height - 1);
            var ty = top + y;
            if (ty < 0 || ty >= target.Height)
            {
                continue;
            }

            for (var x = -Padding; x < image.Width + Padding; x++)
            {
                var sx = Math.Clamp(x, 0, image.Width - 1);
                var tx = left + x;
                if (tx < 0 || tx >= target.Width)
                {
                    continue;
                }

                source.Slice(((sy * image.Width) + sx) * Bpp, Bpp).CopyTo(destination.Slice(((ty * target.Width) + tx) * Bpp));
            }
        }
    }
}
