using System.Text.Json;
using Zorvan.LocalServer.Auth;
using Zorvan.LocalServer.Data;
using Zorvan.LocalServer.Http;
using Zorvan.LocalServer.Rpc;
using Zorvan.LocalServer.Social;
using Zorvan.Shared.Nakama;

namespace Zorvan.LocalServer.Game;

/// <summary>
/// "match_submit_result": a match server's frozen race results feed the stage's boards. Only a server-to-server
/// caller (the HTTP key, no session) may send it. The stage's prototype names the boards: each finisher's best time
/// board keeps their lowest time in 1/100 ms, and the winner's first-places board counts one more. Records carry the
/// names of the back end's own users, never names from the request; unknown users and racers who did not finish are
/// logged and skipped, a racer listed more than once counts once, and a race is applied once however often it is sent.
/// </summary>
public sealed class MatchSubmitResultCall(GameServices services, LeaderboardService boards, ILogger<MatchSubmitResultCall> logger) : IRpcFunction
{
    /// <summary>Times are kept in 1/100 ms so that boards of finer clocks compare with ours.</summary>
    public const long TimeScale = 100;

    public const int MaxResults = 64;

    public string Id => NakamaConstant.Rpc.MatchSubmitResult;

    public string Invoke(RpcCaller caller, string payload)
    {
        if (caller.UserId is not null) throw new ApiException(GrpcCode.PermissionDenied, "Only a server may submit race results.");
        var request = Parse(payload);
        var raceId = Required(request.RaceId, nameof(request.RaceId));
        var stageId = Required(request.StageId, nameof(request.StageId));
        var results = request.Results ?? [];
        if (results.Count > MaxResults) throw ApiException.BadInput($"At most {MaxResults} results are accepted.");
        var applied = services.Database.Write(db =>
        {
            if (db.Scalar("SELECT 1 FROM applied_race_results WHERE race_id = $race", ("$race", raceId)) is not null)
                return false;
            var stage = services.MasterData.Stages(db).GetValueOrDefault(stageId)
                ?? throw new ApiException(GrpcCode.NotFound, "Stage not found.");
            var listed = new List<(MatchResultEntry Result, UserRecord User)>();
            foreach (var result in results)
            {
                if (result is null || !result.IsFinish)
                {
                    logger.LogInformation("Race {Race}: a racer who did not finish is not ranked", raceId);
                    continue;
                }
                if (result.UserId is null || UserQueries.ById(db, result.UserId) is not { } user)
                {
                    logger.LogWarning("Race {Race}: a result of an unknown user is skipped", raceId);
                    continue;
                }
                if (result.TotalTime <= 0 || result.TotalTime > long.MaxValue / TimeScale)
                {
                    logger.LogWarning("Race {Race}: a result with an impossible time is skipped", raceId);
                    continue;
                }
                listed.Add((result, user));
            }
            var finishers = OnePerRacer(raceId, listed);
            foreach (var (result, user) in finishers)
            {
                if (stage.LeaderboardBestTime is { Length: > 0 } bestTime)
                    boards.Write(db, bestTime, user.Id, user.Username, result.TotalTime * TimeScale);
                if (result.Rank == 1 && stage.LeaderboardTopFirst is { Length: > 0 } topFirst)
                    boards.Write(db, topFirst, user.Id, user.Username, 1);
            }
            GrantRewards(db, raceId, stage, finishers);
            db.Execute("INSERT INTO applied_race_results (race_id, applied_time) VALUES ($race, $now)",
                ("$race", raceId), ("$now", services.Time.GetUtcNow().ToUnixTimeSeconds()));
            return true;
        });
        if (!applied) logger.LogInformation("Race {Race} was applied before; the repeat changes nothing", raceId);
        return "{}";
    }

    /// <summary>
    /// The finishers in the order the end panel shows them (by time, then by rank), each racer once: a racer listed
    /// again is a faulty match server's doing, so only the first listing counts and the rest are logged.
    /// </summary>
    private List<(MatchResultEntry Result, UserRecord User)> OnePerRacer(string raceId, List<(MatchResultEntry Result, UserRecord User)> listed)
    {
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        var finishers = new List<(MatchResultEntry Result, UserRecord User)>();
        foreach (var finisher in listed.OrderBy(f => f.Result.TotalTime).ThenBy(f => f.Result.Rank))
        {
            if (seen.TryGetValue(finisher.User.Id, out var extra))
            {
                seen[finisher.User.Id] = extra + 1;
                continue;
            }
            seen[finisher.User.Id] = 0;
            finishers.Add(finisher);
        }
        foreach (var (userId, extra) in seen)
        {
            if (extra > 0)
                logger.LogWarning("Race {Race}: racer {User} is listed {Extra} more time(s); only the first listing counts", raceId, userId, extra);
        }
        return finishers;
    }

    /// <summary>
    /// Each finisher gets the reward row of its finishing place, in the order the end panel shows. A row's bonus is
    /// kept in the master data and multiplies nothing here: the listed amounts are granted.
    /// </summary>
    private void GrantRewards(DbSession db, string raceId, StagePrototype stage, List<(MatchResultEntry Result, UserRecord User)> finishers)
    {
        var rows = stage.Rewards ?? [];
        var place = 0;
        foreach (var (result, user) in finishers)
        {
            if (place >= rows.Count)
                break;
            var row = rows[place++];
            var context = new GameCallContext(db, services, user.Id, user.Username);
            if (!HasPlayerRecord(context))
            {
                logger.LogWarning("Race {Race}: a finisher without a readable player record gets no reward", raceId);
                continue;
            }
            foreach (var resource in row.Rewards ?? [])
                ResourceGrant.Give(context, resource);
            context.SavePlayer();
        }
    }

    private static bool HasPlayerRecord(GameCallContext context)
    {
        try
        {
            return context.Player.Exists;
        }
        catch (ApiException)
        {
            // A damaged record must not cost the other finishers their rewards.
            return false;
        }
    }

    private static string Required(string? value, string name) =>
        string.IsNullOrWhiteSpace(value) ? throw ApiException.BadInput($"{name} is required.") : value;

    private static MatchSubmitResultRequest Parse(string payload)
    {
        if (string.IsNullOrWhiteSpace(payload) || !StrictJson.IsObject(payload)) throw ApiException.BadInput("Payload must be a JSON object.");
        try
        {
            return NakamaJson.Deserialize<MatchSubmitResultRequest>(payload) ?? throw ApiException.BadInput("Payload must be a JSON object.");
        }
        catch (JsonException)
        {
            throw ApiException.BadInput("Invalid payload.");
        }
    }
}
