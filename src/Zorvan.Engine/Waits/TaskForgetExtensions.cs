namespace Zorvan.Engine;

public static class TaskForgetExtensions
{
    /// <summary>
    /// Starts without waiting: a failure is written to the log instead of being lost. Cancellation is not a failure
    /// and is not logged.
    /// </summary>
    public static void Forget(this Task task, string? context = null)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompleted)
        {
            Report(task, context);
            return;
        }
        task.ContinueWith(static (t, state) => Report(t, (string?)state), context, CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public static void Forget(this ValueTask task, string? context = null) => task.AsTask().Forget(context);

    private static void Report(Task task, string? context)
    {
        if (!task.IsFaulted)
        {
            return;
        }
        var exception = task.Exception!.InnerExceptions.Count == 1 ? task.Exception.InnerException! : task.Exception;
        Log.Exception(exception, context ?? "Unobserved failure of a task started without waiting");
    }
}
