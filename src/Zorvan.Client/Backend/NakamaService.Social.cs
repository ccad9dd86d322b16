/*
 * Serves friend lists, other players' profiles and leaderboard pages through the server client,
 * using the current session as it stands. Profile look-ups by id or username first split the
 * request into users held in otherUserDict and missing ones, ask the server only for the missing,
 * and store what comes back through CacheUsers. A user once cached is answered from there, with
 * the data of the last fetch. Avatar look-ups go around that cache. Leaderboard failures become an
 * empty list, while failures elsewhere reach the caller.
 */
using Zorvan.Engine;
using Nakama;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Backend;

// Friends, look-ups of other users through a cache kept for the whole run, and leaderboards.
public partial class NakamaService
{
    /// <summary>
    /// Only the first page is requested and no cursor is followed here: of 25 friends in one state,
    /// at most 20 come back.
    /// </summary>
    private const int FriendPageSize = 20;
    private const int LeaderboardPageSize = 100;

    /// <summary>
    /// The state goes to the server as its number, so the values of FriendState must match the
    /// server's own.
    /// </summary>
    public async Task<IApiFriendList> GetFriendsList(FriendState state)
    {
        Log.Trace();
        var list = await RequireClient().ListFriendsAsync(RequireSession(), (int)state, FriendPageSize, null);
        Log.Info(string.Format("Friends Count: {0}", list.Friends?.Count() ?? 0));
        return list;
    }

    /// <summary>
    /// Requests this player sent; those received come from GetRequestFriendsList.
    /// </summary>
    public Task<IApiFriendList> GetPendingFriendsList()
    {
        Log.Trace();
        return GetFriendsList(FriendState.OutGoingPending);
    }

    public Task<IApiFriendList> GetRequestFriendsList()
    {
        Log.Trace();
        return GetFriendsList(FriendState.InComingPending);
    }

    public Task<IApiFriendList> GetBlockedFriendsList()
    {
        Log.Trace();
        return GetFriendsList(FriendState.Blocked);
    }

    /// <summary>
    /// Nakama uses the same call to send a request and to accept one already received. The method
    /// is not async, so a missing client or session throws at the call itself, not through the
    /// task.
    /// </summary>
    public Task AddOrAcceptFriend(string userId)
    {
        Log.Trace();
        return RequireClient().AddFriendsAsync(RequireSession(), [userId]);
    }

    public Task DeleteFriend(string friendId)
    {
        Log.Trace();
        return RequireClient().DeleteFriendsAsync(RequireSession(), [friendId]);
    }

    public Task BlockFriend(string friendId)
    {
        Log.Trace();
        return RequireClient().BlockFriendsAsync(RequireSession(), [friendId]);
    }

    /// <summary>
    /// An unknown id throws here, whereas the array overload just returns fewer users.
    /// </summary>
    public async Task<IApiUser> GetOtherUserDataById(string userId)
    {
        var users = await GetOtherUserDataById([userId]);
        return users.Length > 0 ? users[0] : throw new KeyNotFoundException("No user with the id " + userId);
    }

    /// <summary>Cached users first, in the order asked; then the fetched ones in the server's order.</summary>
    public async Task<IApiUser[]> GetOtherUserDataById(string[] userId)
    {
        // With only b cached, asking for a, b, c finds b and fetches a and c, so b comes first in
        // the result. Match users by their id, not by position.
        var (found, missing) = LoadCacheOthUserDataById(userId);
        if (missing.Length == 0)
            return [.. found];
        var answer = await RequireClient().GetUsersAsync(RequireSession(), missing);
        return [.. found, .. CacheUsers(answer)];
    }

    public async Task<IApiUser[]> GetOtherUserDataByUsername(string[] username, bool isRemoveOwnUsername)
    {
        // A copy, so removing the own name leaves the caller's array as it was.
        var names = username.ToList();
        if (isRemoveOwnUsername && UserData.Username is { } own)
        {
            // Exact, case-sensitive match; only the first occurrence is removed.
            var index = names.IndexOf(own);
            if (index >= 0)
                names.RemoveAt(index);
        }
        var (found, missing) = LoadCacheOthUserDataByUsername([.. names]);
        if (missing.Length == 0)
            return [.. found];
        // The null stands in the place of the ids, as this look-up goes by username.
        var answer = await RequireClient().GetUsersAsync(RequireSession(), null, missing);
        return [.. found, .. CacheUsers(answer)];
    }

    public async Task<string> GetOtherUserAvatarUrlById(string userId)
    {
        var urls = await GetOtherUserAvatarUrlById([userId]);
        return urls.Length > 0 ? urls[0] : throw new KeyNotFoundException("No user with the id " + userId);
    }

    /// <summary>
    /// Asks the server on each call and neither reads nor fills the cache. Ids the server does not
    /// return leave no gap, so the result can be shorter than the input.
    /// </summary>
    public async Task<string[]> GetOtherUserAvatarUrlById(string[] userId)
    {
        var answer = await RequireClient().GetUsersAsync(RequireSession(), userId);
        return [.. (answer.Users ?? []).Select(u => u.AvatarUrl)];
    }

    /// <summary>
    /// Follows the order of GetOtherUserDataById, cached users first, so entries do not line up
    /// with the ids passed in.
    /// </summary>
    public async Task<PlayerMetadata?[]> GetOtherUserMetaDataById(string[] ids) =>
        [.. (await GetOtherUserDataById(ids)).Select(GetFriendUserAccountData)];

    public async Task<PlayerMetadata?[]> GetOtherUserMetaDataByUsername(string[] username, bool isRemoveOwnUsername) =>
        [.. (await GetOtherUserDataByUsername(username, isRemoveOwnUsername)).Select(GetFriendUserAccountData)];

    public PlayerMetadata? GetFriendUserAccountData(IApiUser user) => BackendAnswer.Parse<PlayerMetadata>(user.Metadata);

    /// <summary>
    /// Sends nothing itself. Each id lands in exactly one of the two lists, in the order asked, and
    /// a repeated id is repeated there too.
    /// </summary>
    public (List<IApiUser> Found, string[] Missing) LoadCacheOthUserDataById(string[] ids)
    {
        var found = new List<IApiUser>();
        var missing = new List<string>();
        foreach (var id in ids)
        {
            if (otherUserDict.TryGetValue(id, out var user))
                found.Add(user);
            else
                missing.Add(id);
        }
        return (found, [.. missing]);
    }

    public (List<IApiUser> Found, string[] Missing) LoadCacheOthUserDataByUsername(string[] names)
    {
        var found = new List<IApiUser>();
        var missing = new List<string>();
        foreach (var name in names)
        {
            // The cache is keyed by id, so each name scans its values. A name in different case
            // does not match and counts as missing.
            var user = otherUserDict.Values.FirstOrDefault(u => string.Equals(u.Username, name, StringComparison.Ordinal));
            if (user is null)
                missing.Add(name);
            else
                found.Add(user);
        }
        return (found, [.. missing]);
    }

    /// <summary>One page of up to 100 records; any failure is logged and gives an empty list.</summary>
    public async Task<List<IApiLeaderboardRecord>> ListLeaderboardRecordsAsync(string? leaderboardId)
    {
        if (string.IsNullOrEmpty(leaderboardId))
        {
            Log.Warning("leaderboard records null or empty");
            return [];
        }
        try
        {
            // Inside the try, so a missing client or session also ends as a logged error and an
            // empty list. Callers cannot tell that from an empty leaderboard.
            var answer = await RequireClient().ListLeaderboardRecordsAsync(RequireSession(), leaderboardId, null, null, LeaderboardPageSize, null);
            return answer?.Records?.ToList() ?? [];
        }
        catch (Exception exception)
        {
            Log.Error(string.Format("error exception leaderboard records: {0}", exception.Message));
            return [];
        }
    }

    private List<IApiUser> CacheUsers(IApiUsers answer)
    {
        var fetched = new List<IApiUser>();
        foreach (var user in answer.Users ?? [])
        {
            // Overwrites an entry with the same id, so a fresh fetch replaces older data. The
            // dictionary has no lock and relies on calls staying on the main thread.
            otherUserDict[user.Id] = user;
            fetched.Add(user);
        }
        return fetched;
    }
}
