using System.Text.Json;
using SharpGLTF.Schema2;
using SkiaSharp;
using Zorvan.ContentGen.Avatars;

namespace Zorvan.ContentGen.Tests;

public sealed class GeneratedAssetTests(GeneratedContent content) : IClassFixture<GeneratedContent>
{
    [Fact]
    public void Every_shoe_sole_reaches_exactly_as_far_below_the_feet_as_the_body_is_raised()
    {
        var shoes = content.Set.Files.Where(f => f.Key.StartsWith("models/costume/", StringComparison.Ordinal) &&
            (f.Key.Contains("Shoes", StringComparison.Ordinal) || Path.GetFileName(f.Key).StartsWith("cse", StringComparison.Ordinal))).ToList();
        Assert.Equal(CharacterDesigns.All.Count + 1 + 2, shoes.Count);
        foreach (var (path, bytes) in shoes)
        {
            var model = ModelRoot.ParseGLB(bytes);
            var lowest = model.LogicalMeshes.SelectMany(m => m.Primitives).Min(p => p.GetVertexAccessor("POSITION").AsVector3Array().Min(v => v.Y));
            var id = Path.GetFileNameWithoutExtension(path);
            Assert.True(Math.Abs(-ShoeHeights.Of(id) - lowest) < 1e-4, $"{id}: sole at {lowest}, body raised by {ShoeHeights.Of(id)}");
        }
        Assert.Equal(0.085f, ShoeHeights.Of("cse0006"));
        Assert.Equal(ShoeHeights.Default, ShoeHeights.Of("Base.Shoes.cha0006"));
    }

    [Fact]
    public void Every_icon_is_a_small_square_picture_with_a_model_drawn_over_a_soft_backdrop()
    {
        // The banners' page pictures are wide pictures of their own, not icons.
        var icons = content.Set.Files.Where(f => f.Key.EndsWith(".png", StringComparison.Ordinal) && !f.Key.Replace('\\', '/').Contains("banners/", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(icons);
        foreach (var (path, bytes) in icons)
        {
            using var bitmap = SKBitmap.Decode(bytes);
            Assert.Equal((128, 128), (bitmap.Width, bitmap.Height));
            Assert.Equal(0, bitmap.GetPixel(0, 0).Alpha);
            // The middle holds the shaded model (many colours); its dark outline shows around it.
            var colours = new HashSet<SKColor>();
            var dark = 0;
            for (var y = 0; y < 128; y++)
            {
                for (var x = 0; x < 128; x++)
                {
                    var c = bitmap.GetPixel(x, y);
                    colours.Add(x is > 24 and < 104 && y is > 24 and < 104 ? c : default);
                    dark += c.Alpha == 255 && c.Red + c.Green + c.Blue < 180 ? 1 : 0;
                }
            }
            Assert.True(colours.Count > 60 && dark > 10, $"{path}: {colours.Count} colours in the middle, {dark} dark pixels");
        }
    }

    [Fact]
    public void The_catalogue_file_lists_each_made_file_under_unique_addresses_of_known_types()
    {
        using var document = JsonDocument.Parse(content.Set.Files[ContentBuild.CatalogFile]);
        var entries = document.RootElement.GetProperty("entries").EnumerateArray().ToList();
        var addresses = entries.Select(e => e.GetProperty("address").GetString()!).ToList();
        Assert.Equal(addresses.Count, addresses.Distinct().Count());
        Assert.All(entries, e =>
        {
            Assert.True(content.Set.Files.ContainsKey(e.GetProperty("source").GetString()!));
            Assert.Contains(e.GetProperty("type").GetString(), new[] { "Model", "Texture" });
        });
        var made = content.Set.Files.Keys.Where(k => k != ContentBuild.CatalogFile);
        Assert.All(made, file => Assert.Contains(entries, e => e.GetProperty("source").GetString() == file));
    }
}
