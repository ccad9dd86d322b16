using Zorvan.Engine;

namespace Zorvan.Client.Backend;

/// <summary>A provider step nobody awaits: its failure is logged and handed to the failure callback, never lost.</summary>
internal static class DetachedStep
{
    public static void Run(Func<Task> work, Action<string>? onFail, string context)
    {
        _ = RunAsync();

        async Task RunAsync()
        {
            try
            {
                await work();
            }
            catch (Exception exception)
            {
                Log.Exception(exception, context);
                onFail?.Invoke(exception.Message);
            }
        }
    }
}
