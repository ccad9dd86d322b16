/*
 * Exposes a unary service contract as gRPC endpoints that carry raw bytes. Discovery walks the
 * contract's methods by reflection and registers one endpoint for each, all leading to the same
 * handler. For a call, that handler binds the context to the service instance, decodes the
 * arguments, runs the method and turns failures into gRPC statuses.
 */
using Grpc.AspNetCore.Server.Model;
using Grpc.Core;
using MessagePack;
using MessagePack.Resolvers;
using Microsoft.Extensions.Logging;

namespace Zorvan.Streaming.Server;

/// <summary>Binds each method of a unary service contract to "/{service}/{method}".</summary>
internal sealed class ServiceMethodProvider<TServiceImpl, TService>(MessagePackSerializerOptions serializerOptions, string serviceName,
    ILoggerFactory loggers) : IServiceMethodProvider<TServiceImpl>
    where TServiceImpl : ServiceBase<TService>, TService
    where TService : IService<TService>
{
    /// <summary>
    /// A composite asks its resolvers in order, so the argument tuple resolver is used only for
    /// types the configured resolver has no formatter for.
    /// </summary>
    private readonly MessagePackSerializerOptions options =
        serializerOptions.WithResolver(CompositeResolver.Create(serializerOptions.Resolver, ArgumentTupleResolver.Instance));

    private readonly ILogger logger = loggers.CreateLogger<TServiceImpl>();

    public void OnServiceMethodDiscovery(ServiceMethodProviderContext<TServiceImpl> context)
    {
        // An interface lists only its own methods: the inherited copy operations are not callable remotely.
        foreach (var method in typeof(TService).GetMethods())
        {
            var invoker = new MethodInvoker(method);
            // The route uses the method name alone, so the methods of a contract need distinct
            // names.
            context.AddUnaryMethod(HubProtocol.UnaryMethod(serviceName, method.Name), [],
                (service, request, callContext) => InvokeAsync(invoker, service, request, callContext));
        }
    }

    private async Task<byte[]> InvokeAsync(MethodInvoker method, TServiceImpl service, byte[] request, ServerCallContext callContext)
    {
        // Must come before the method runs, because the service's Context throws until it is
        // bound.
        service.Bind(callContext);
        object?[] arguments;
        try
        {
            arguments = method.Arguments.Decode(request, options);
        }
        catch (MessagePackSerializationException e)
        {
            logger.LogWarning(e, "{Service}/{Method} could not decode its request.", serviceName, method.Name);
            throw new RpcException(new Status(StatusCode.InvalidArgument, $"The request of '{serviceName}/{method.Name}' could not be decoded."));
        }
        try
        {
            return await method.InvokeAsync(service, arguments, options).ConfigureAwait(false);
        }
        catch (ReturnStatusException e)
        {
            throw new RpcException(new Status(e.StatusCode, e.Detail));
        }
        catch (Exception e) when (e is not RpcException)
        {
            // An RpcException skips this handler and keeps its own status. Other exceptions are
            // logged in full, while the client gets only a detail built from the service and
            // method names.
            logger.LogError(e, "{Service}/{Method} failed.", serviceName, method.Name);
            throw new RpcException(new Status(StatusCode.Internal, HubProtocol.HandlerErrorDetail(serviceName, method.Name)));
        }
    }
}
