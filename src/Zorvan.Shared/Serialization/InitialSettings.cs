using Grpc.Net.Client;
using MessagePack;
using MessagePack.Resolvers;
using Zorvan.Streaming;

namespace Zorvan.Shared;

/// <summary>Start-up steps of the match client's serializer.</summary>
public static class InitialSettings
{
    /// <summary>
    /// The match serializer: the hub contract first, then the shared records, then the standard types.
    /// Everything a server sends is untrusted input, so nesting depth and hash collisions are guarded.
    /// </summary>
    public static MessagePackSerializerOptions SerializerOptions { get; } = MessagePackSerializerOptions.Standard
        .WithResolver(CompositeResolver.Create(
            MatchClientInitializer.MessagePackGeneratedResolver.Instance,
            GeneratedResolver.Instance,
            BuiltinResolver.Instance,
            PrimitiveObjectResolver.Instance,
            NumericsResolver.Instance,
            StandardResolver.Instance))
        .WithSecurity(MessagePackSecurity.UntrustedData);

    /// <summary>Makes the match serializer the process-wide default, so every match payload is encoded with it.</summary>
    public static void RegisterResolvers() => MessagePackSerializer.DefaultOptions = SerializerOptions;

    private static readonly Func<GrpcChannelOptions> ChannelOptionsFactory = CreateChannelOptions;

    /// <summary>Installs the channel provider every match channel is opened through.</summary>
    public static void OnRuntimeInitialize() => GrpcChannelProvider.Default = new GrpcNetClientChannelProvider(ChannelOptionsFactory);

    /// <summary>
    /// HTTP/2 only, with keep-alive pings every 10 s even while idle, so a dead link is noticed within 30 s.
    /// The connection carries no deadline, as a hub connection lives as long as the room; its requests get theirs
    /// from the hub client. Each call makes a new handler, owned and closed by its channel.
    /// </summary>
    public static GrpcChannelOptions CreateChannelOptions() => new()
    {
        HttpHandler = new SocketsHttpHandler
        {
            KeepAlivePingDelay = TimeSpan.FromSeconds(10),
            KeepAlivePingTimeout = TimeSpan.FromSeconds(20),
            KeepAlivePingPolicy = HttpKeepAlivePingPolicy.Always,
            EnableMultipleHttp2Connections = true,
        },
        // The handler is the channel's own: disposing the channel closes its connections, which would otherwise stay
        // open on the server, kept alive by their pings, long after the last call.
        DisposeHttpClient = true,
        HttpVersion = System.Net.HttpVersion.Version20,
        HttpVersionPolicy = HttpVersionPolicy.RequestVersionExact,
    };
}
