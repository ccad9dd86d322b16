namespace Zorvan.Engine.Content;

public enum AssetType
{
    /// <summary>A C# factory that builds an object hierarchy.</summary>
    Template,
    Scene,
    Texture,
    Sound,
    Text,
    Mesh,
}
