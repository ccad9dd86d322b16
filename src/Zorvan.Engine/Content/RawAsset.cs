namespace Zorvan.Engine.Content;

/// <summary>
/// The bytes of a texture, sound or mesh file, as loaded when no module has registered a loader for the type.
/// Rendering and audio register loaders that turn these into their own types.
/// </summary>
public sealed class RawAsset(AssetType type, string address, byte[] bytes)
{
    public AssetType Type { get; } = type;

    public string Address { get; } = address;

    public ReadOnlyMemory<byte> Bytes { get; } = bytes;
}
