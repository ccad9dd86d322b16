using Zorvan.Engine.Audio;
using Zorvan.Engine.Content;

namespace Zorvan.Client;

/// <summary>Turns sound files of the catalogue into playable clips.</summary>
public sealed class AudioClipLoader : IAssetLoader
{
    public object Load(CatalogEntry entry, string sourcePath) =>
        AudioClip.Decode(Path.GetFileNameWithoutExtension(entry.Address), File.ReadAllBytes(sourcePath));
}
