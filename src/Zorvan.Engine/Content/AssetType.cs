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

    /// <summary>A 3D model file (binary glTF): loads as a model asset, instantiates as its object tree.</summary>
    Model,
}
