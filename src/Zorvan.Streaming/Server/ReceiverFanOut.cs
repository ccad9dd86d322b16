using System.Reflection;
using MessagePack;

namespace Zorvan.Streaming.Server;

/// <summary>
/// Pushes one call to a chosen set of receivers, encoding it once for all of them, where pushing to each receiver
/// in turn would encode it once per receiver. Not thread-safe: its owner picks the audience and pushes under one lock.
/// </summary>
public sealed class ReceiverFanOut<TReceiver>
    where TReceiver : class
{
    private readonly List<ConnectionWriter> connections = [];
    private readonly List<TReceiver> others = [];
    private readonly ReceiverProxy proxy;

    public ReceiverFanOut()
    {
        All = ReceiverProxy.Create<TReceiver>(() => connections, MessagePackSerializer.DefaultOptions, CallOthers);
        proxy = (ReceiverProxy)(object)All;
    }

    /// <summary>Pushes to every receiver added since the last <see cref="Clear"/>.</summary>
    public TReceiver All { get; }

    public void Clear()
    {
        connections.Clear();
        others.Clear();
    }

    /// <summary>Adds a receiver: a hub's push view joins the shared encoding; any other receiver is called itself.</summary>
    public void Add(TReceiver receiver)
    {
        if (receiver is ReceiverProxy pushes)
        {
            proxy.Options = pushes.Options;
            connections.AddRange(pushes.Targets);
        }
        else
            others.Add(receiver);
    }

    private void CallOthers(MethodInfo method, object?[]? arguments)
    {
        // A copy: a receiver that calls back into its room may push again, which refills this list.
        foreach (var receiver in others.ToArray())
            method.Invoke(receiver, BindingFlags.DoNotWrapExceptions, null, arguments, null);
    }
}
