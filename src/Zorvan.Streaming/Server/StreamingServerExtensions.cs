using Grpc.AspNetCore.Server.Model;
using MessagePack;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Zorvan.Streaming.Server;

/// <summary>Registers hubs and unary services with an ASP.NET Core application and maps their endpoints.</summary>
public static class StreamingServerExtensions
{
    /// <summary>
    /// Serves <typeparamref name="THubImpl"/> as the hub <typeparamref name="THub"/>, under the contract's short name
    /// unless <paramref name="serviceName"/> says otherwise. Its group registry is a singleton of the application.
    /// The answers of the methods <paramref name="heldAnswers"/> names may wait to go out with the connection's next push.
    /// </summary>
    public static IServiceCollection AddStreamingHub<THubImpl, THub, TReceiver>(this IServiceCollection services,
        MessagePackSerializerOptions? serializerOptions = null, string? serviceName = null, TimeSpan? drainTimeout = null,
        HeldAnswers? heldAnswers = null)
        where THubImpl : StreamingHubBase<THub, TReceiver>, THub
        where TReceiver : class
    {
        services.AddGrpc();
        services.AddSingleton(_ => new HubDescriptor<THubImpl, THub, TReceiver>(
            serializerOptions ?? MessagePackSerializer.DefaultOptions, serviceName, drainTimeout, heldAnswers));
        services.AddSingleton(provider => provider.GetRequiredService<HubDescriptor<THubImpl, THub, TReceiver>>().Groups);
        services.AddSingleton<IServiceMethodProvider<THubImpl>, HubMethodProvider<THubImpl, THub, TReceiver>>();
        return services;
    }

    /// <summary>Serves <typeparamref name="TServiceImpl"/> as the unary service <typeparamref name="TService"/>.</summary>
    public static IServiceCollection AddUnaryService<TServiceImpl, TService>(this IServiceCollection services,
        MessagePackSerializerOptions? serializerOptions = null, string? serviceName = null)
        where TServiceImpl : ServiceBase<TService>, TService
        where TService : IService<TService>
    {
        services.AddGrpc();
        services.AddSingleton<IServiceMethodProvider<TServiceImpl>>(provider => new ServiceMethodProvider<TServiceImpl, TService>(
            serializerOptions ?? MessagePackSerializer.DefaultOptions, serviceName ?? typeof(TService).Name,
            provider.GetRequiredService<ILoggerFactory>()));
        return services;
    }

    /// <summary>Maps a hub or service registered above; both are gRPC services to the router.</summary>
    public static GrpcServiceEndpointConventionBuilder MapStreamingService<TImpl>(this IEndpointRouteBuilder endpoints)
        where TImpl : class =>
        endpoints.MapGrpcService<TImpl>();
}
