using System.Text.Json;

namespace Zorvan.LocalServer.Social;

/// <summary>The leaderboards the server knows, read from leaderboards.json in the seed folder.</summary>
public sealed class LeaderboardCatalog
{
    /// <summary>
    /// One board. <paramref name="Operator"/> says how a new score meets the old one: "best" keeps the better of the
    /// two, "incr" adds the new score to the old.
    /// </summary>
    public sealed record Leaderboard(string Id, bool Ascending, string Operator = Leaderboard.Best)
    {
        public const string Best = "best";
        public const string Increment = "incr";
    }

    private readonly Dictionary<string, Leaderboard> boards;

    public LeaderboardCatalog(IEnumerable<Leaderboard> boards) => this.boards = boards.ToDictionary(b => b.Id);

    public Leaderboard? Find(string id) => this.boards.GetValueOrDefault(id);

    public IEnumerable<Leaderboard> All => this.boards.Values;

    /// <summary>Reads <c>[{"Id":"..","Ascending":true,"Operator":"best"}]</c>; a missing file gives no leaderboards.</summary>
    public static LeaderboardCatalog Load(string? contentDirectory, ILogger logger)
    {
        var path = contentDirectory is null ? null : Path.Combine(contentDirectory, "leaderboards.json");
        if (path is null || !File.Exists(path)) return new LeaderboardCatalog([]);
        try
        {
            var boards = JsonSerializer.Deserialize<List<Leaderboard>>(File.ReadAllText(path)) ?? [];
            var known = boards.Where(b => !string.IsNullOrEmpty(b.Id)).ToList();
            foreach (var odd in known.Where(b => b.Operator is not (Leaderboard.Best or Leaderboard.Increment)))
                logger.LogError("Leaderboard {Id} has the unknown operator {Operator}; it is not served", odd.Id, odd.Operator);
            return new LeaderboardCatalog(known.Where(b => b.Operator is Leaderboard.Best or Leaderboard.Increment));
        }
        catch (JsonException e)
        {
            logger.LogError(e, "Leaderboard seed {Path} is not valid; no leaderboards are served", path);
            return new LeaderboardCatalog([]);
        }
    }
}
