using Zorvan.Engine.Content;

namespace Zorvan.Engine.Audio;

/// <summary>Loads the catalogue's sound entries (WAV or OGG Vorbis files) into clips named by their address.</summary>
public sealed class AudioClipLoader : IAssetLoader
{
    /// <exception cref="AudioClipFormatException">The file is not a readable sound.</exception>
    public object Load(CatalogEntry entry, string sourcePath) => AudioClip.Decode(entry.Address, File.ReadAllBytes(sourcePath));
}
