using System.Collections.Frozen;
using MessagePack;
using MessagePack.Resolvers;

namespace Zorvan.Streaming.Server;

/// <summary>Everything the server needs to serve one hub: its name, its method table by id, its serializer and groups.</summary>
public sealed class HubDescriptor<THubImpl, THub, TReceiver>
    where THubImpl : StreamingHubBase<THub, TReceiver>, THub
    where TReceiver : class
{
    public HubDescriptor(MessagePackSerializerOptions serializerOptions, string? serviceName = null, TimeSpan? drainTimeout = null,
        HeldAnswers? heldAnswers = null)
    {
        DrainTimeout = drainTimeout ?? TimeSpan.FromSeconds(5);
        AnswerMaxWait = heldAnswers?.MaxWait ?? TimeSpan.Zero;
        if (heldAnswers?.Methods.FirstOrDefault(name => typeof(THub).GetMethod(name) is null) is { } unknown)
            throw new ArgumentException($"{typeof(THub).Name} has no method {unknown}.", nameof(heldAnswers));
        ServiceName = serviceName ?? typeof(THub).Name;
        // Argument tuples of any shape decode even when the configured chain only knows the contract's own.
        SerializerOptions = serializerOptions.WithResolver(CompositeResolver.Create(serializerOptions.Resolver, ArgumentTupleResolver.Instance));
        Groups = new HubGroupRegistry<TReceiver>(SerializerOptions);
        // An interface lists only its own methods: the inherited connection operations are not callable remotely.
        Methods = typeof(THub).GetMethods()
            .ToFrozenDictionary(m => MethodId.Compute(m.Name), m => new MethodInvoker(m) { AnswerMayWait = heldAnswers?.Methods.Contains(m.Name) == true });
    }

    public string ServiceName { get; }

    public MessagePackSerializerOptions SerializerOptions { get; }

    public HubGroupRegistry<TReceiver> Groups { get; }

    /// <summary>How long requests already queued may still run once the client has gone, before the hub is told.</summary>
    public TimeSpan DrainTimeout { get; }

    /// <summary>The longest a held answer waits for company; zero when no answer is held.</summary>
    public TimeSpan AnswerMaxWait { get; }

    internal IReadOnlyDictionary<int, MethodInvoker> Methods { get; }
}
