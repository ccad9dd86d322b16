/*
 * Checks that the text image cache hands back a stored image when text, style and box size all
 * match, and that it drops entries to stay within its limits. Misses counts the images that had to
 * be made, which is how both tests tell a stored image from a new one.
 */
using Zorvan.Engine.Text;

namespace Zorvan.Engine.Tests.Text;

public sealed class TextRenderCacheTests
{
    [Fact]
    public void ASameTextAndStyleIsLaidOutOnceAndAChangedStyleAgain()
    {
        var cache = new TextRenderCache(TextFonts.Default);
        var settings = new TextSettings { FontSize = 20 };
        var first = cache.GetImage("Hello", settings, 200, 40);
        Assert.Same(first, cache.GetImage("Hello", settings, 200, 40));
        Assert.Equal(1, cache.Misses);
        cache.GetImage("Hello", settings with { Bold = true }, 200, 40);
        // One pixel of width is enough for a new entry.
        cache.GetImage("Hello", settings, 201, 40);
        Assert.Equal(3, cache.Misses);
    }

    [Fact]
    public void ImagesStayWithinTheByteBudgetAndTheEntryCount()
    {
        var cache = new TextRenderCache(TextFonts.Default, capacity: 8, imageBudgetBytes: 200_000);
        for (var i = 0; i < 40; i++)
        {
            cache.GetImage($"Line number {i}", new TextSettings { FontSize = 30 }, 400, 60);
            // One image may exceed the budget alone.
            Assert.True(cache.ImageBytes <= 200_000 || cache.Count == 1);
            Assert.True(cache.Count <= 8);
        }

        // The newest entry survives trimming.
        var misses = cache.Misses;
        cache.GetImage("Line number 39", new TextSettings { FontSize = 30 }, 400, 60);
        Assert.Equal(misses, cache.Misses);
    }
}
