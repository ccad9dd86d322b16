namespace Zorvan.Client;

/// <summary>Stand-in for the back-end settings until the back-end client lands: the environment choice only.</summary>
public static class NakamaConfig
{
    /// <summary>The back-end environments.</summary>
    public enum Host
    {
        Local = 0,
        Dev = 1,
        Staging = 2,
        Prod = 3,
    }
}
