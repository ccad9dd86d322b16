namespace Zorvan.Engine.Content;

public enum AssetType
{
    /// <summary>An object hierarchy: a template file (JSON) or a factory registered in code.</summary>
    Template,
    Scene,
    Texture,
    Sound,
    Text,
    Mesh,
}
