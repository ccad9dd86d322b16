using System.Reflection;
using MessagePack;

namespace Zorvan.Streaming.Server;

/// <summary>Calls one contract method on an implementation and encodes what its awaitable yields.</summary>
internal sealed class MethodInvoker
{
    private readonly MethodInfo method;
    private readonly Type? resultType;
    private readonly Func<object, Task> toTask;
    private readonly PropertyInfo? taskResult;

    public MethodInvoker(MethodInfo method)
    {
        this.method = method;
        Name = method.Name;
        Arguments = ArgumentCodec.For(method);
        var returnType = method.ReturnType;
        if (returnType == typeof(Task))
            toTask = result => (Task)result;
        else if (returnType == typeof(ValueTask))
            toTask = result => ((ValueTask)result).AsTask();
        else if (returnType.IsGenericType && returnType.GetGenericTypeDefinition() == typeof(Task<>))
            (resultType, toTask) = (returnType.GetGenericArguments()[0], result => (Task)result);
        else if (returnType.IsGenericType && returnType.GetGenericTypeDefinition() is var definition
                 && (definition == typeof(ValueTask<>) || definition == typeof(UnaryResult<>)))
        {
            resultType = returnType.GetGenericArguments()[0];
            var asTask = returnType.GetMethod("AsTask")!;
            toTask = result => (Task)asTask.Invoke(result, null)!;
        }
        else
            throw new NotSupportedException($"{method.DeclaringType?.Name}.{method.Name} must return an awaitable.");
        if (resultType is not null)
            taskResult = typeof(Task<>).MakeGenericType(resultType).GetProperty(nameof(Task<object>.Result));
    }

    public string Name { get; }

    public ArgumentCodec Arguments { get; }

    /// <summary>Runs the method; the answer payload is nil for a method without a result.</summary>
    public async Task<byte[]> InvokeAsync(object target, object?[] arguments, MessagePackSerializerOptions options)
    {
        var awaitable = method.Invoke(target, BindingFlags.DoNotWrapExceptions, null, arguments, null)!;
        var task = toTask(awaitable);
        await task.ConfigureAwait(false);
        return resultType is null
            ? [MessagePackCode.Nil]
            : MessagePackSerializer.Serialize(resultType, taskResult!.GetValue(task), options);
    }
}
