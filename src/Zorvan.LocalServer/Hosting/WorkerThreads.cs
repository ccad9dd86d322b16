namespace Zorvan.LocalServer.Hosting;

/// <summary>
/// Sizes the thread pool of a process that runs the local servers. Their load is tens of thousands of tiny work
/// items a second (a frame read, a move, a write), each a few microseconds long; a pool as wide as the machine wakes
/// a different cold thread for many of them and spends more processor time handing work between threads than doing
/// it. A few threads stay warm and take the items in runs. <c>LocalServer:WorkerThreads</c> sets the size; 0 leaves
/// the runtime's own sizing. The pool is the process's, so only a process given to the servers sets it.
/// </summary>
public static class WorkerThreads
{
    public const string SettingKey = "LocalServer:WorkerThreads";

    /// <summary>
    /// Two use the fewest cores for 300 racers (side by side, about 7% fewer than three) with the same latency, and
    /// still carry 600 without a lost update.
    /// </summary>
    public const int Default = 2;

    /// <summary>The configured size: <see cref="Default"/> when unset, 0 for the runtime's sizing.</summary>
    public static int Read(IConfiguration configuration)
    {
        var text = configuration[SettingKey];
        if (string.IsNullOrWhiteSpace(text))
            return Default;
        if (!int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var count) ||
            count < 0 || count > 32767)
            throw new ArgumentException($"{SettingKey} must be a whole number of threads, 0 for the runtime's own sizing; not '{text}'.");
        return count;
    }

    /// <summary>Makes the pool exactly <paramref name="count"/> worker threads wide; 0 changes nothing.</summary>
    public static void Apply(int count)
    {
        if (count == 0)
            return;
        ThreadPool.GetMinThreads(out _, out var minPorts);
        ThreadPool.GetMaxThreads(out _, out var maxPorts);
        // The floor comes down first: the pool refuses a ceiling below its floor.
        if (!ThreadPool.SetMinThreads(count, minPorts) || !ThreadPool.SetMaxThreads(count, maxPorts))
            throw new InvalidOperationException($"The thread pool refused {count} worker threads ({SettingKey}).");
    }
}
