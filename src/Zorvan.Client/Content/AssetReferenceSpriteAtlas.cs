using Zorvan.Engine.Content;

namespace Zorvan.Client.Content;

/// <summary>A reference to a sprite atlas.</summary>
public class AssetReferenceSpriteAtlas(string key) : AssetReference(key);
