using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using PlatformLog = Zorvan.Engine.Log;

namespace Zorvan.Client.Content;

/// <summary>The built-in icons, drawn from their SVG files and packed into atlas pages; an icon that could not be drawn is "missing".</summary>
internal sealed class IconAtlas
{
    private readonly IReadOnlyDictionary<string, Sprite> sprites;
    private readonly Sprite missing;

    private IconAtlas(IReadOnlyDictionary<string, Sprite> sprites, Sprite missing)
    {
        this.sprites = sprites;
        this.missing = missing;
    }

    public static IconAtlas Build(string contentRoot, IEnumerable<(string Id, string Source)> files)
    {
        var images = new List<(string, Texture)>();
        foreach (var (id, source) in files.DistinctBy(f => f.Id))
        {
            try
            {
                images.Add((id, SvgImage.Rasterize(File.ReadAllText(Path.Combine(contentRoot, source)), source)));
            }
            catch (Exception exception) when (exception is FormatException or IOException or UnauthorizedAccessException)
            {
                PlatformLog.Error($"Icon '{source}' could not be drawn and shows as '{AddressableConstant.MissingIcon}': {exception.Message}");
            }
        }

        var sprites = SpriteAtlasPacker.Pack(images, pageName: "icons");
        var missing = sprites.GetValueOrDefault(AddressableConstant.MissingIcon) ?? DrawnMissing();
        return new IconAtlas(sprites, missing);
    }

    public Sprite Get(string id) => this.sprites.GetValueOrDefault(id) ?? this.missing;

    // Only when the "missing" file itself is gone or broken: a plain magenta square, so the fault is seen.
    private static Sprite DrawnMissing()
    {
        var texture = new Texture(16, 16, AddressableConstant.MissingIcon);
        texture.Fill(new Color(1f, 0f, 1f));
        return Sprite.FromTexture(texture, AddressableConstant.MissingIcon);
    }
}
