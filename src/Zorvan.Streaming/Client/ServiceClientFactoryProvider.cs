namespace Zorvan.Streaming;

/// <summary>The process-wide service-client factory provider, set once at start-up.</summary>
public static class ServiceClientFactoryProvider
{
    public static IServiceClientFactoryProvider? Default { get; set; }
}
