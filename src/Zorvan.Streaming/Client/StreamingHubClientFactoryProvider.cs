namespace Zorvan.Streaming;

/// <summary>The process-wide hub-client factory provider, set once at start-up.</summary>
public static class StreamingHubClientFactoryProvider
{
    public static IStreamingHubClientFactoryProvider? Default { get; set; }
}
