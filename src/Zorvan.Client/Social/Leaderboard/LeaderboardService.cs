using Nakama;
using Zorvan.Engine;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Social;

/// <summary>
/// Fetches the records of one board at a time, in the board order of the master data, for the leaderboard screen and
/// popup; each of them makes its own. Disabled boards are stepped over in the direction of travel, and when every
/// board is disabled the walk stops after one pass with an empty hold. Fetches never fail: the back end's listing
/// turns any failure into an empty board. When moves overlap, the last one started is the one held.
/// </summary>
public sealed class LeaderboardService
{
    /// <summary>The text key of the line an empty board shows.</summary>
    public const string EmptyKey = "leaderboard_empty";

    private readonly Func<string, Task<List<IApiLeaderboardRecord>>> listRecords;
    private readonly Func<IReadOnlyDictionary<string, LeaderBoardPrototype>?> boards;
    private int latestFetch;

    /// <param name="listRecords">The back end's listing of a board's first page of records.</param>
    /// <param name="boards">The master data's boards, in their order, read at each move.</param>
    public LeaderboardService(Func<string, Task<List<IApiLeaderboardRecord>>> listRecords, Func<IReadOnlyDictionary<string, LeaderBoardPrototype>?> boards)
    {
        this.listRecords = listRecords ?? throw new ArgumentNullException(nameof(listRecords));
        this.boards = boards ?? throw new ArgumentNullException(nameof(boards));
    }

    /// <summary>The service on the game's back end and master data.</summary>
    public static LeaderboardService For(NakamaService backend, GameDataManager data)
    {
        ArgumentNullException.ThrowIfNull(backend);
        ArgumentNullException.ThrowIfNull(data);
        return new LeaderboardService(backend.ListLeaderboardRecordsAsync, () => data.MasterDataContainer.LeaderBoardPrototypes);
    }

    /// <summary>The board ids that are never counts: race times in 1/100 ms.</summary>
    public IReadOnlySet<string> isLeaderboardTypeTime { get; } = new HashSet<string>(StringComparer.Ordinal)
    {
        "rank0008", "rank0009", "rank0010", "rank0011", "rank0012",
    };

    /// <summary>The position of the current board in the master data's order.</summary>
    public int currentRecordIndex { get; private set; }

    /// <summary>The one board held: its id and its records in server order (empty when it has none or the fetch failed).</summary>
    public Dictionary<string, List<LeaderboardMasterRecord>> MasterRecordDict { get; } = new(StringComparer.Ordinal);

    /// <summary>The id of the board held, or null before the first fetch and when no board could be fetched.</summary>
    public string? CurrentBoardId => MasterRecordDict.Keys.FirstOrDefault();

    /// <summary>The records held, empty when none.</summary>
    public IReadOnlyList<LeaderboardMasterRecord> CurrentRecords => MasterRecordDict.Values.FirstOrDefault() ?? [];

    /// <summary>The ids of the enabled boards, in the master data's order.</summary>
    public IReadOnlyList<string> AvailableBoardIds() =>
        [.. Ordered().Where(b => b.Prototype.Available?.Enable == true).Select(b => b.Prototype.Id ?? b.Key)];

    public Task LeaderboardRecordsDefaultAsync() => FetchByPositionAsync(currentRecordIndex, step: 1);

    public Task LeaderboardRecordsNextPageAsync() => MoveAsync(1);

    public Task LeaderboardRecordsPreviousPageAsync() => MoveAsync(-1);

    /// <summary>The board at <paramref name="index"/>, or the next enabled one after it.</summary>
    public Task FetchLeaderboardRecordsAsync(int index) => FetchByPositionAsync(index, step: 1);

    /// <summary>The board with that id, enabled or not, wherever it stands; the current position stays.</summary>
    public Task FetchLeaderboardRecordsAsync(string leaderboardId) => FetchBoardAsync(leaderboardId, ++latestFetch);

    private Task MoveAsync(int step)
    {
        var count = Ordered().Count;
        if (count == 0)
            return FetchByPositionAsync(0, step);
        return FetchByPositionAsync(((currentRecordIndex + step) % count + count) % count, step);
    }

    /// <summary>Walks from <paramref name="index"/> in the direction of <paramref name="step"/> to the first enabled board, trying each board once.</summary>
    private Task FetchByPositionAsync(int index, int step)
    {
        var ordered = Ordered();
        var fetch = ++latestFetch;
        for (var tried = 0; tried < ordered.Count; tried++)
        {
            var position = ((index + step * tried) % ordered.Count + ordered.Count) % ordered.Count;
            var prototype = ordered[position].Prototype;
            if (prototype.Available?.Enable != true)
                continue;
            currentRecordIndex = position;
            return FetchBoardAsync(prototype.Id ?? ordered[position].Key, fetch);
        }

        Log.Warning(ordered.Count == 0 ? "The master data lists no leaderboard" : "Every leaderboard of the master data is disabled");
        MasterRecordDict.Clear();
        return Task.CompletedTask;
    }

    private async Task FetchBoardAsync(string leaderboardId, int fetch)
    {
        var records = await listRecords(leaderboardId);
        if (fetch != latestFetch)
            return;
        var type = isLeaderboardTypeTime.Contains(leaderboardId) ? LeaderboardTypeScore.Time : LeaderboardTypeScore.Number;
        MasterRecordDict.Clear();
        MasterRecordDict[leaderboardId] = [.. records.Where(r => r is not null).Select(r => new LeaderboardMasterRecord
        {
            Rank = r.Rank ?? string.Empty,
            Username = r.Username ?? string.Empty,
            Score = r.Score ?? string.Empty,
            NakamaId = r.OwnerId ?? string.Empty,
            TypeScore = type,
        })];
    }

    private List<(string Key, LeaderBoardPrototype Prototype)> Ordered() =>
        [.. (boards() ?? new Dictionary<string, LeaderBoardPrototype>()).Where(b => b.Value is not null).Select(b => (b.Key, b.Value))];
}
