/*
 * Checks the files made by the content generator by decoding their bytes: models as GLB, pictures
 * as bitmaps and the catalogue as JSON. The generated set comes from a class fixture, so the tests
 * share one set and only read it, picking their files by path prefix or name. Besides sizes and
 * counts, they test relations between outputs: shoe soles against the body's raise, catalogue
 * entries against files, and hair shapes against item names. The picture thresholds are loose
 * signs that something was really drawn, not exact image comparisons.
 */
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
        // The exact count also guards the filter: if the paths changed and nothing matched, the
        // loop below would pass without checking a shoe.
        Assert.Equal(CharacterDesigns.All.Count + 1 + 2, shoes.Count);
        foreach (var (path, bytes) in shoes)
        {
            var model = ModelRoot.ParseGLB(bytes);
            // Takes the lowest Y of the raw vertex positions over all meshes; node transforms are
            // not applied. A shoe with height 0.085 must therefore have its lowest vertex within
            // 0.0001 of -0.085.
            var lowest = model.LogicalMeshes.SelectMany(m => m.Primitives).Min(p => p.GetVertexAccessor("POSITION").AsVector3Array().Min(v => v.Y));
            // Only the last extension is removed, so an id with dots of its own, such as
            // "Base.Shoes.cha0006", stays whole for the height lookup.
            var id = Path.GetFileNameWithoutExtension(path);
            Assert.True(Math.Abs(-ShoeHeights.Of(id) - lowest) < 1e-4, $"{id}: sole at {lowest}, body raised by {ShoeHeights.Of(id)}");
        }
        Assert.Equal(0.085f, ShoeHeights.Of("cse0006"));
        // The digits alone do not select a height: this id ends in 0006 like the shoe above, yet
        // gets the default.
        Assert.Equal(ShoeHeights.Default, ShoeHeights.Of("Base.Shoes.cha0006"));
    }

    [Fact]
    public void The_banner_pages_are_wide_pictures()
    {
        var banners = content.Set.Files.Where(f => f.Key.StartsWith("icons/banners/", StringComparison.Ordinal)).ToList();
        // Sorted by ordinal before comparing, so the order of the files in the set does not matter
        // here.
        Assert.Equal(["banner01", "banner02"], banners.Select(b => Path.GetFileNameWithoutExtension(b.Key)).Order(StringComparer.Ordinal));
        foreach (var (_, bytes) in banners)
        {
            using var bitmap = SKBitmap.Decode(bytes);
            Assert.Equal((512, 256), (bitmap.Width, bitmap.Height));
        }
    }

    [Fact]
    public void Every_icon_is_a_small_square_picture_with_a_model_drawn_over_a_soft_backdrop()
    {
        // The banners' page pictures are wide pictures of their own, not icons.
        var icons = content.Set.Files.Where(f => f.Key.EndsWith(".png", StringComparison.Ordinal) && !f.Key.Replace('\\', '/').Contains("banners/", StringComparison.Ordinal)).ToList();
        // With no icons the loop would check nothing and the test would pass.
        Assert.NotEmpty(icons);
        foreach (var (path, bytes) in icons)
        {
            using var bitmap = SKBitmap.Decode(bytes);
            Assert.Equal((128, 128), (bitmap.Width, bitmap.Height));
            // A transparent corner shows that the backdrop does not fill the square to its edges.
            Assert.Equal(0, bitmap.GetPixel(0, 0).Alpha);
            // The middle holds the shaded model (many colours); its dark outline shows around it.
            var colours = new HashSet<SKColor>();
            var dark = 0;
            for (var y = 0; y < 128; y++)
            {
                for (var x = 0; x < 128; x++)
                {
                    var c = bitmap.GetPixel(x, y);
                    // Only x and y from 25 to 103 count as the middle, a square of 79 by 79
                    // pixels. Pixels outside it all add the same default colour, so together they
                    // raise the count by one at most.
                    colours.Add(x is > 24 and < 104 && y is > 24 and < 104 ? c : default);
                    // Counted over the whole picture, not just the middle. Only fully opaque
                    // pixels qualify: (50, 50, 50) sums to 150 and counts, while (60, 60, 60)
                    // reaches 180 and does not.
                    dark += c.Alpha == 255 && c.Red + c.Green + c.Blue < 180 ? 1 : 0;
                }
            }
            Assert.True(colours.Count > 60 && dark > 10, $"{path}: {colours.Count} colours in the middle, {dark} dark pixels");
        }
    }

    private const string BannerFolder = "icons/banners/";

    [Fact]
    public void The_banner_pages_are_wide_opaque_pictures_with_their_characters_standing_in_them()
    {
        var banners = content.Set.Files.Where(f => f.Key.StartsWith(BannerFolder, StringComparison.Ordinal)).ToList();
        // Compares full paths in the set's own order, so this also fails if the two banners are
        // listed the other way round.
        Assert.Equal(["icons/banners/banner01.png", "icons/banners/banner02.png"], banners.Select(b => b.Key));
        foreach (var (path, bytes) in banners)
        {
            using var bitmap = SKBitmap.Decode(bytes);
            Assert.Equal((512, 256), (bitmap.Width, bitmap.Height));
            // Sky above, no see-through corner; the portraits along the track bring many colours of their own.
            Assert.All(new[] { (0, 0), (511, 0), (0, 255), (511, 255) }, p => Assert.Equal(255, bitmap.GetPixel(p.Item1, p.Item2).Alpha));
            var top = bitmap.GetPixel(256, 4);
            Assert.True(top.Blue > top.Red, $"{path}: the sky is blue at the top: {top}");
            var colours = new HashSet<SKColor>();
            // Samples rows 100 to 229 and every second column, 33,280 pixels in all, which is
            // plenty to find over 400 distinct colours while halving the reads.
            for (var y = 100; y < 230; y++)
            {
                for (var x = 0; x < 512; x += 2)
                {
                    colours.Add(bitmap.GetPixel(x, y));
                }
            }
            Assert.True(colours.Count > 400, $"{path}: {colours.Count} colours where the characters stand");
        }
    }

    [Fact]
    public void The_catalogue_file_lists_each_made_file_under_unique_addresses_of_known_types()
    {
        // The document must stay open until the end of the test, because the entries are views
        // into it and cannot be read once it is disposed.
        using var document = JsonDocument.Parse(content.Set.Files[ContentBuild.CatalogFile]);
        var entries = document.RootElement.GetProperty("entries").EnumerateArray().ToList();
        var addresses = entries.Select(e => e.GetProperty("address").GetString()!).ToList();
        // Only addresses have to be unique; two entries may name the same source file.
        Assert.Equal(addresses.Count, addresses.Distinct().Count());
        Assert.All(entries, e =>
        {
            Assert.True(content.Set.Files.ContainsKey(e.GetProperty("source").GetString()!));
            Assert.Contains(e.GetProperty("type").GetString(), new[] { "Model", "Texture" });
        });
        // The reverse of the check above: each generated file needs an entry, or it could not be
        // found by address. The catalogue is excluded because it is the list itself.
        var made = content.Set.Files.Keys.Where(k => k != ContentBuild.CatalogFile);
        Assert.All(made, file => Assert.Contains(entries, e => e.GetProperty("source").GetString() == file));
    }
    /// <summary>
    /// A hair part is drawn as its item is called: "Long" hair falls below the cap and brings its swaying chain,
    /// "Spiky" hair rises highest of all, short hair does neither.
    /// </summary>
    [Fact]
    public void Every_hair_part_has_the_shape_its_item_is_named_for()
    {
        // Maps item keys to English names. A duplicate key makes ToDictionary throw, and a hair id
        // without a name fails at the lookup below.
        var names = JsonDocument.Parse(File.ReadAllText(Path.Combine(GeneratedContent.ContentRoot, "text", "localization", "EnglishItemLocalizationData.json")))
            .RootElement.EnumerateArray().ToDictionary(e => e.GetProperty("key").GetString()!, e => e.GetProperty("content").GetString()!);
        var hair = content.Set.Files.Where(f => f.Key.StartsWith("models/costume/ahr", StringComparison.Ordinal))
            .Select(f => (Id: Path.GetFileNameWithoutExtension(f.Key), Model: ModelRoot.ParseGLB(f.Value))).ToList();
        Assert.Equal(3, hair.Count);
        var shapes = hair.Select(h =>
        {
            var ys = h.Model.LogicalMeshes.SelectMany(m => m.Primitives).SelectMany(p => p.GetVertexAccessor("POSITION").AsVector3Array()).Select(v => v.Y).ToList();
            // A model without these extras yields null at some step, which compares as false, so
            // it simply counts as having no chain.
            var chained = h.Model.DefaultScene.Extras?["customBone"]?["extraBone"]?.GetValue<string>() == "bone_hair_01";
            var swaying = h.Model.LogicalAnimations.Any(a => a.Name == "Hair");
            // The bone and the "Hair" clip are needed together; a model with just one of them
            // counts as unchained, and so fails if its name says "Long".
            return (h.Id, Name: names[h.Id], Low: ys.Min(), High: ys.Max(), Chained: chained && swaying);
        }).ToList();
        var highest = shapes.Max(s => s.High);
        foreach (var shape in shapes)
        {
            var isLong = shape.Name.Contains("Long", StringComparison.Ordinal);
            var isSpiky = shape.Name.Contains("Spiky", StringComparison.Ordinal);
            // These checks compare two booleans, so they work both ways: a named shape must be
            // present, and an unnamed hair must not have it.
            Assert.True(isLong == shape.Chained, $"{shape.Id} \"{shape.Name}\": chain and sway clip {shape.Chained}");
            // Long hair must end more than 0.15 below each other hair. If the others end at 1.50
            // and 1.60, it has to reach below 1.35. Two long parts could not both satisfy this, so
            // adding a second one means changing the rule.
            Assert.True(isLong == shapes.Where(s => s.Id != shape.Id).All(s => shape.Low < s.Low - 0.15f), $"{shape.Id} \"{shape.Name}\": lowest point {shape.Low}");
            // Exact equality is sound here because the highest value was taken from these same
            // numbers. The others must also stay more than 0.1 lower: with a top at 1.90, one at
            // 1.85 leaves no hair counting as spiky, and the part named so fails.
            Assert.True(isSpiky == (shape.High == highest && shapes.Where(s => s.Id != shape.Id).All(s => s.High < highest - 0.1f)), $"{shape.Id} \"{shape.Name}\": top {shape.High}");
        }
    }
}
