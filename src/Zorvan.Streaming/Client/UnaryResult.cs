/*
 * Holds either a finished value or a task, and a null task marks the value form, so a default
 * instance completes at once with T's default.
 */
using System.Runtime.CompilerServices;

namespace Zorvan.Streaming;

/// <summary>The awaitable answer of a unary service call.</summary>
public readonly struct UnaryResult<T>
{
    private readonly Task<T>? task;
    private readonly T value;

    public UnaryResult(T value)
    {
        this.value = value;
        task = null;
    }

    public UnaryResult(Task<T> task)
    {
        this.task = task;
        value = default!;
    }

    /// <summary>
    /// The task form hands back the same task each time, so awaiting twice does not repeat the
    /// call.
    /// </summary>
    public Task<T> AsTask() => task ?? Task.FromResult(value);

    public TaskAwaiter<T> GetAwaiter() => AsTask().GetAwaiter();

    public static implicit operator UnaryResult<T>(T value) => new(value);
}
