namespace Zorvan.Engine.Content;

/// <summary>Turns a catalogue entry's source file into an asset object. Registered per asset type by the modules.</summary>
public interface IAssetLoader
{
    object Load(CatalogEntry entry, string sourcePath);
}
