namespace Zorvan.Client.Core;

/// <summary>The master data stopped loading at <see cref="Key"/>; the tables read before it are kept.</summary>
public sealed class MasterDataLoadException(string key, Exception inner)
    : Exception($"Master data failed to load at \"{key}\": {inner.Message}", inner)
{
    public string Key { get; } = key;
}
