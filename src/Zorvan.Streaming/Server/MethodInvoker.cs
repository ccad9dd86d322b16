using System.Linq.Expressions;
using System.Reflection;
using MessagePack;

namespace Zorvan.Streaming.Server;

/// <summary>
/// Calls one contract method on an implementation and encodes what its awaitable yields. The call, the awaitable's
/// task and its result are reached through delegates compiled once, not through reflection on every call.
/// </summary>
internal sealed class MethodInvoker
{
    private static readonly byte[] NilPayload = [MessagePackCode.Nil];

    private readonly Type? resultType;
    private readonly Func<object, object?[], Task> call;
    private readonly Func<Task, object?>? taskResult;

    public MethodInvoker(MethodInfo method)
    {
        Name = method.Name;
        Arguments = ArgumentCodec.For(method);
        var returnType = method.ReturnType;
        var target = Expression.Parameter(typeof(object), "target");
        var arguments = Expression.Parameter(typeof(object?[]), "arguments");
        Expression invocation = Expression.Call(Expression.Convert(target, method.DeclaringType!), method,
            method.GetParameters().Select((parameter, i) =>
                (Expression)Expression.Convert(Expression.ArrayIndex(arguments, Expression.Constant(i)), parameter.ParameterType)));
        Expression asTask;
        if (returnType == typeof(Task))
            asTask = invocation;
        else if (returnType.IsGenericType && returnType.GetGenericTypeDefinition() == typeof(Task<>))
            (resultType, asTask) = (returnType.GetGenericArguments()[0], invocation);
        else if (returnType == typeof(ValueTask))
            asTask = Expression.Call(invocation, typeof(ValueTask).GetMethod(nameof(ValueTask.AsTask))!);
        else if (returnType.IsGenericType && returnType.GetGenericTypeDefinition() is var definition
                 && (definition == typeof(ValueTask<>) || definition == typeof(UnaryResult<>)))
            (resultType, asTask) = (returnType.GetGenericArguments()[0], Expression.Call(invocation, returnType.GetMethod("AsTask")!));
        else
            throw new NotSupportedException($"{method.DeclaringType?.Name}.{method.Name} must return an awaitable.");
        call = Expression.Lambda<Func<object, object?[], Task>>(Expression.Convert(asTask, typeof(Task)), target, arguments).Compile();
        if (resultType is not null)
        {
            var task = Expression.Parameter(typeof(Task), "task");
            var result = Expression.Property(Expression.Convert(task, typeof(Task<>).MakeGenericType(resultType)), nameof(Task<object>.Result));
            taskResult = Expression.Lambda<Func<Task, object?>>(Expression.Convert(result, typeof(object)), task).Compile();
        }
    }

    public string Name { get; }

    public ArgumentCodec Arguments { get; }

    /// <summary>Whether a successful answer may wait to leave with the connection's next message.</summary>
    public bool AnswerMayWait { get; init; }

    /// <summary>Runs the method; the answer payload is nil for a method without a result. The payload is only read.</summary>
    public async Task<byte[]> InvokeAsync(object target, object?[] arguments, MessagePackSerializerOptions options)
    {
        var task = call(target, arguments);
        await task.ConfigureAwait(false);
        return resultType is null
            ? NilPayload
            : MessagePackSerializer.Serialize(resultType, taskResult!(task), options);
    }
}
