/*
 * Checks how a sprite's pixel rectangle becomes texture coordinates, which pivot and border-free
 * defaults apply to a whole-texture sprite, and which rectangles the constructor refuses.
 */
using System.Numerics;
using Zorvan.Engine.Rendering;

namespace Zorvan.Engine.Tests.Rendering;

public class SpriteTests
{
    [Fact]
    public void A_sprite_maps_its_pixel_rect_to_texture_coordinates()
    {
        var atlas = new Texture(200, 100);

        // On a 200 x 100 atlas the left edge is 50/200 = 0.25 and the right (50 + 100)/200 = 0.75.
        var icon = new Sprite(atlas, new PixelRect(50, 25, 100, 50), new Vector2(0f, 1f), new SpriteBorder(4, 4, 4, 4));

        Assert.Equal(new UvRect(0.25f, 0.25f, 0.75f, 0.75f), icon.Uv);
        Assert.Equal(new Vector2(0f, 1f), icon.Pivot);
        Assert.Equal(UvRect.Full, Sprite.FromTexture(atlas).Uv);
        Assert.Equal(new Vector2(0.5f, 0.5f), Sprite.FromTexture(atlas).Pivot);
    }

    /// <summary>
    /// Negative start, zero width, then overruns: 150 + 60 passes 200 and 95 + 10 passes 100.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 10, 10)]
    [InlineData(0, 0, 0, 10)]
    [InlineData(150, 0, 60, 10)]
    [InlineData(0, 95, 10, 10)]
    public void A_rect_outside_the_texture_is_refused(int x, int y, int width, int height) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite(new Texture(200, 100), new PixelRect(x, y, width, height)));
}
