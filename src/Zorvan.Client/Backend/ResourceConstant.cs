namespace Zorvan.Client.Backend;

/// <summary>The word that marks a currency resource, in its category and its type.</summary>
public static class ResourceConstant
{
    public const string Currency = "currency";
}
