using System.Runtime.CompilerServices;

namespace Zorvan.Engine;

/// <summary>Awaiting it continues on the host's main thread: at once when already there, else in the next frame.</summary>
public readonly struct MainThreadAwaitable(MainThreadContext context)
{
    public Awaiter GetAwaiter() => new(context);

    public readonly struct Awaiter(MainThreadContext context) : ICriticalNotifyCompletion
    {
        public bool IsCompleted => context.IsMainThread && SynchronizationContext.Current == context;

        public void GetResult()
        {
        }

        public void OnCompleted(Action continuation) => context.Post(static state => ((Action)state!)(), continuation);

        public void UnsafeOnCompleted(Action continuation) => OnCompleted(continuation);
    }
}
