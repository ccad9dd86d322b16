/*
 * Packs many small images into pages and checks that each keeps its size and colour, repeats its
 * edge outwards and stays clear of its neighbours. A second test checks that an image too big for
 * a page is refused.
 */
using Zorvan.Engine.Rendering;

namespace Zorvan.Engine.Tests.Rendering;

public class SpriteAtlasPackerTests
{
    [Fact]
    public void Images_keep_their_pixels_apart_inside_their_pages_with_their_edges_repeated_around_them()
    {
        // The fixed seed gives the same sizes on every run, so a failure can be repeated.
        var random = new Random(7);
        var images = Enumerable.Range(0, 60).Select(i =>
        {
            var image = new Texture(random.Next(1, 200), random.Next(1, 120), $"i{i}");
            // Red rises and green falls with the index, giving each image a colour of its own.
            image.Fill(new Color(i / 60f, 1f - (i / 60f), 0.5f));
            return ($"i{i}", image);
        }).ToList();

        var sprites = SpriteAtlasPacker.Pack(images, pageSide: 512);

        Assert.Equal(60, sprites.Count);
        Assert.True(sprites.Values.Select(s => s.Texture).Distinct().Count() > 1, "60 images this size need more than one 512 page");
        foreach (var (name, image) in images)
        {
            var sprite = sprites[name];
            Assert.Equal((image.Width, image.Height), (sprite.Rect.Width, sprite.Rect.Height));
            var expected = image.GetPixel(0, 0);
            Assert.Equal(expected, sprite.Texture.GetPixel(sprite.Rect.X, sprite.Rect.Y));
            // One pixel diagonally outside the rectangle must still show the image's colour. As
            // each image is a single colour, one sample serves for every corner.
            Assert.Equal(expected, sprite.Texture.GetPixel(sprite.Rect.X - 1, sprite.Rect.Y - 1));
            Assert.Equal(expected, sprite.Texture.GetPixel(sprite.Rect.X + sprite.Rect.Width, sprite.Rect.Y + sprite.Rect.Height));
        }

        var all = sprites.Values.ToList();
        for (var i = 0; i < all.Count; i++)
        for (var j = i + 1; j < all.Count; j++)
        {
            // Rectangles on different pages can't collide.
            if (!ReferenceEquals(all[i].Texture, all[j].Texture)) continue;
            var (a, b) = (all[i].Rect, all[j].Rect);
            var gap = SpriteAtlasPacker.Padding;
            // A full padding's gap along either axis is enough to separate two rectangles.
            Assert.True(a.X + a.Width + gap <= b.X || b.X + b.Width + gap <= a.X || a.Y + a.Height + gap <= b.Y || b.Y + b.Height + gap <= a.Y,
                $"{all[i].Name} and {all[j].Name} are closer than their padding");
        }
    }

    [Fact]
    public void An_image_larger_than_a_page_is_refused_by_name()
    {
        // The height of 10 would fit; the width of 600 alone exceeds the 512 page.
        var error = Assert.Throws<ArgumentException>(() => SpriteAtlasPacker.Pack([("huge", new Texture(600, 10))], pageSide: 512));
        Assert.Contains("huge", error.Message);
    }
}
