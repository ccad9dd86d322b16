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

    /// <summary>A 3D model file (binary glTF): loads as a model asset, instantiates as its object tree.</summary>
    Model,
}
