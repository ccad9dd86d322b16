using Zorvan.Engine.Content;

namespace Zorvan.Client;

/// <summary>A reference to a sprite atlas.</summary>
public class AssetReferenceSpriteAtlas(string key) : AssetReference(key);
