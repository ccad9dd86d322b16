using System.Diagnostics;

namespace Zorvan.Desktop;

/// <summary>
/// A lock file that game windows starting together take in turn, so that only the first starts the local servers
/// and the others find them answering. The operating system releases it when its holder's process ends.
/// </summary>
internal sealed class LaunchLock : IDisposable
{
    private static readonly TimeSpan RetryPeriod = TimeSpan.FromMilliseconds(50);
    private readonly FileStream? held;

    private LaunchLock(FileStream? held) => this.held = held;

    /// <summary>Waits for the lock up to <paramref name="limit"/>; after that the caller goes on without it.</summary>
    public static LaunchLock Take(string path, TimeSpan limit)
    {
        var waited = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                return new LaunchLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            }
            catch (IOException) when (waited.Elapsed < limit)
            {
                Thread.Sleep(RetryPeriod);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"The lock '{path}' could not be taken ({e.Message}); going on without it.");
                return new LaunchLock(null);
            }
        }
    }

    public void Dispose() => held?.Dispose();
}
