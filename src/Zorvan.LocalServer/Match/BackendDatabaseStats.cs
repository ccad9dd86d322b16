using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zorvan.LocalServer.Data;
using Zorvan.LocalServer.Game;
using Zorvan.LocalServer.Hosting;
using Zorvan.LocalServer.Storage;

namespace Zorvan.LocalServer.Match;

/// <summary>
/// Player records for a match server on its own, read from the back end's database file. SQLite's write-ahead log
/// lets the two processes share the file; the match server only reads.
/// </summary>
public static class BackendDatabaseStats
{
    public static IPlayerStatsSource Open(string path, MatchServerOptions options, IServiceProvider provider)
    {
        var database = new BackendDatabase(path);
        var storage = new StorageService(database, new LocalBackendOptions(), provider.GetRequiredService<TimeProvider>());
        return new PlayerRecordStatsSource(database, storage, new MasterData(storage), MatchServerExtensions.FallbackStats(options, provider),
            provider.GetRequiredService<ILogger<PlayerRecordStatsSource>>());
    }
}
