namespace Zorvan.Client.Items;

/// <summary>An avatar could not be dressed because of what a content address holds (or does not).</summary>
public sealed class AvatarLoadException(string address, string message) : Exception($"{message} ({address})")
{
    public string Address { get; } = address;
}
