using System.Text.Json;

namespace Zorvan.LocalServer.Social;

/// <summary>The leaderboards the server knows, read from leaderboards.json in the seed folder.</summary>
public sealed class LeaderboardCatalog
{
    public sealed record Leaderboard(string Id, bool Ascending);

    private readonly Dictionary<string, Leaderboard> _boards;

    public LeaderboardCatalog(IEnumerable<Leaderboard> boards) => _boards = boards.ToDictionary(b => b.Id);

    public Leaderboard? Find(string id) => _boards.GetValueOrDefault(id);

    public IEnumerable<Leaderboard> All => _boards.Values;

    /// <summary>Reads <c>[{"Id":"..","Ascending":true}]</c>; a missing file gives no leaderboards.</summary>
    public static LeaderboardCatalog Load(string? contentDirectory, ILogger logger)
    {
        var path = contentDirectory is null ? null : Path.Combine(contentDirectory, "leaderboards.json");
        if (path is null || !File.Exists(path)) return new LeaderboardCatalog([]);
        try
        {
            var boards = JsonSerializer.Deserialize<List<Leaderboard>>(File.ReadAllText(path)) ?? [];
            return new LeaderboardCatalog(boards.Where(b => !string.IsNullOrEmpty(b.Id)));
        }
        catch (JsonException e)
        {
            logger.LogError(e, "Leaderboard seed {Path} is not valid; no leaderboards are served", path);
            return new LeaderboardCatalog([]);
        }
    }
}
