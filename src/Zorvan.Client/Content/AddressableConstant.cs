namespace Zorvan.Client;

/// <summary>Stand-in for the content-store settings until the remote-content update lands: the environment choice only.</summary>
public static class AddressableConstant
{
    /// <summary>The content-store environments.</summary>
    public enum Host
    {
        Local = 0,
        Dev = 1,
        Staging = 2,
        Prod = 3,
    }
}
