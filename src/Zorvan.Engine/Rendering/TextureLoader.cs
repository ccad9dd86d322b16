using Zorvan.Engine.Content;

namespace Zorvan.Engine.Rendering;

/// <summary>Loads the catalogue's texture entries (PNG or JPEG files) into engine textures.</summary>
public sealed class TextureLoader : IAssetLoader
{
    public object Load(CatalogEntry entry, string sourcePath) =>
        Texture.Decode(File.ReadAllBytes(sourcePath), entry.Address);
}
