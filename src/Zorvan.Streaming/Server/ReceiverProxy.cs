using System.Collections.Frozen;
using System.Reflection;
using MessagePack;

namespace Zorvan.Streaming.Server;

/// <summary>
/// Implements a receiver contract by pushing each call as [methodId, payload] to a set of connections.
/// The payload is encoded once per call, whatever the number of targets.
/// </summary>
internal class ReceiverProxy : DispatchProxy
{
    private Func<IEnumerable<ConnectionWriter>> targets = () => [];
    private Action<MethodInfo, object?[]?>? alsoCall;
    private Action<ConnectionWriter, byte[]>? write;
    private IReadOnlyDictionary<MethodInfo, ReceiverMethod> methods = FrozenDictionary<MethodInfo, ReceiverMethod>.Empty;

    internal MessagePackSerializerOptions Options { get; set; } = MessagePackSerializer.DefaultOptions;

    /// <summary>The connections a call reaches.</summary>
    internal IEnumerable<ConnectionWriter> Targets => targets();

    /// <summary>A proxy whose pushes go to <paramref name="write"/>, when given, rather than straight to each connection.</summary>
    internal static TReceiver Create<TReceiver>(Func<IEnumerable<ConnectionWriter>> targets, MessagePackSerializerOptions options,
        Action<MethodInfo, object?[]?>? alsoCall = null, Action<ConnectionWriter, byte[]>? write = null)
        where TReceiver : class
    {
        var proxy = Create<TReceiver, ReceiverProxy>();
        var self = (ReceiverProxy)(object)proxy;
        self.targets = targets;
        self.alsoCall = alsoCall;
        self.write = write;
        self.Options = options;
        self.methods = ReceiverMethods<TReceiver>.Table;
        return proxy;
    }

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        var method = methods[targetMethod!];
        byte[]? message = null;
        foreach (var target in targets())
        {
            message ??= HubFrameWriter.Notification(method.Id, method.Arguments.Encode(args, Options));
            if (write is null)
                target.TryWrite(message);
            else
                write(target, message);
        }
        alsoCall?.Invoke(targetMethod!, args);
        return null;
    }

    internal sealed record ReceiverMethod(int Id, ArgumentCodec Arguments);

    private static class ReceiverMethods<TReceiver>
    {
        public static readonly IReadOnlyDictionary<MethodInfo, ReceiverMethod> Table = typeof(TReceiver).GetMethods()
            .Select(m => (m, method: new ReceiverMethod(MethodId.Compute(m.Name), ArgumentCodec.For(m))))
            .ToFrozenDictionary(e => e.m, e => e.method);
    }
}
