using System.Reflection;
using MessagePack;

namespace Zorvan.Streaming.Server;

/// <summary>
/// Pushes one call to a chosen set of receivers, encoding it once for all of them, where pushing to each receiver
/// in turn would encode it once per receiver. Not thread-safe: its owner picks the audience and pushes under one lock.
/// Given that lock, it holds what it pushes to hub connections until <see cref="Deliver"/>, so that the owner's lock
/// covers only the encoding and never the writing: others waiting for the lock do not wait for sockets.
/// </summary>
public sealed class ReceiverFanOut<TReceiver>
    where TReceiver : class
{
    private readonly List<ConnectionWriter> connections = [];
    private readonly List<TReceiver> others = [];
    private readonly ReceiverProxy proxy;
    private readonly Lock? owner;
    // Pushes in the order they were made, added under the owner's lock; one thread at a time writes them.
    private readonly Lock delivering = new();
    private List<(ConnectionWriter Connection, byte[] Message)> held = [];
    private List<(ConnectionWriter Connection, byte[] Message)> writing = [];

    public ReceiverFanOut()
        : this(null)
    {
    }

    /// <summary>A fan-out that holds its pushes to hub connections while <paramref name="owner"/> is held, until <see cref="Deliver"/>.</summary>
    public ReceiverFanOut(Lock? owner)
    {
        this.owner = owner;
        All = ReceiverProxy.Create<TReceiver>(() => connections, MessagePackSerializer.DefaultOptions, CallOthers,
            owner is null ? null : (connection, message) => held.Add((connection, message)));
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

    /// <summary>
    /// Writes the held pushes, oldest first. The owner calls it after releasing its lock; called with the lock still
    /// held (an operation inside another), it leaves the pushes to the outermost call. While another thread writes,
    /// this one does not wait: that thread looks again once it is done, and takes these pushes along.
    /// </summary>
    public void Deliver()
    {
        // Unlocked, as it runs after every operation of the owner, most of which push nothing. It sees this thread's
        // own pushes; once another thread has taken them, that thread writes them.
        if (owner is null || held.Count == 0 || owner.IsHeldByCurrentThread || delivering.IsHeldByCurrentThread)
            return;
        if (!delivering.TryEnter())
            return;
        var letGo = false;
        try
        {
            while (!(letGo = TakeHeldOrLetGo()))
            {
                foreach (var (connection, message) in writing)
                    connection.TryWrite(message);
                writing.Clear();
            }
        }
        finally
        {
            if (!letGo)
                delivering.Exit();
        }
    }

    /// <summary>
    /// Moves the held pushes to the list being written, or, with none left, lets go of the delivery (true). It lets go
    /// under the owner's lock, so a push made after the last look finds the delivery free and writes itself.
    /// </summary>
    private bool TakeHeldOrLetGo()
    {
        lock (owner!)
        {
            if (held.Count == 0)
            {
                delivering.Exit();
                return true;
            }
            (held, writing) = (writing, held);
            return false;
        }
    }

    private void CallOthers(MethodInfo method, object?[]? arguments)
    {
        // A copy: a receiver that calls back into its room may push again, which refills this list.
        foreach (var receiver in others.ToArray())
            method.Invoke(receiver, BindingFlags.DoNotWrapExceptions, null, arguments, null);
    }
}
