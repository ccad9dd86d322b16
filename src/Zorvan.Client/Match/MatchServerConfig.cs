namespace Zorvan.Client;

/// <summary>Stand-in for the match-server settings until the match client lands: the environment choice only.</summary>
public static class MatchServerConfig
{
    /// <summary>The match-server environments.</summary>
    public enum Host
    {
        Local = 0,
        Dev = 1,
        Staging = 2,
        Prod = 3,
    }
}
