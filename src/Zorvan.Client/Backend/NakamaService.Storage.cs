using Zorvan.Engine;
using Nakama;

namespace Zorvan.Client.Backend;

// Reads of server storage. They use the current session as it is, without restoring it first.
public partial class NakamaService
{
    /// <summary>Bounds a listing whose server keeps handing out cursors.</summary>
    public const int MaxStorageListPages = 1000;

    public Task<T?> ReadStorage<T>(string collection, string key) where T : class =>
        ReadStorageObject<T>(collection, key, null);

    public Task<T?> ReadCurrentUserStorage<T>(string collection, string key) where T : class =>
        ReadStorageObject<T>(collection, key, RequireSession().UserId);

    public Task<T?> ReadUserStorage<T>(string collection, string key, string userId) where T : class =>
        ReadStorageObject<T>(collection, key, userId ?? throw new ArgumentNullException(nameof(userId)));

    public Task<List<T?>> ListCurrentUserStorage<T>(string collection, int limit)
    {
        Log.Trace();
        Log.Info(collection);
        return ListUserStorage<T>(collection, RequireSession().UserId, limit);
    }

    /// <summary>
    /// Every object of the user's collection, page by page in server order. A cursor seen before, or more than
    /// <see cref="MaxStorageListPages"/> pages, ends the listing with what was read, so a faulty server cannot loop it.
    /// </summary>
    public async Task<List<T?>> ListUserStorage<T>(string collection, string userId, int limit)
    {
        Log.Trace();
        Log.Info(collection);
        var client = RequireClient();
        var session = RequireSession();
        var result = new List<T?>();
        var seenCursors = new HashSet<string>(StringComparer.Ordinal);
        var page = await client.ListUsersStorageObjectsAsync(session, collection, userId, limit, null);
        if (page?.Objects is null || !page.Objects.Any())
            return result;
        for (var pages = 1; ; pages++)
        {
            foreach (var storageObject in page.Objects ?? [])
                result.Add(ParseListed<T>(collection, storageObject));
            var cursor = page.Cursor;
            if (string.IsNullOrEmpty(cursor))
                return result;
            if (!seenCursors.Add(cursor) || pages >= MaxStorageListPages)
            {
                Log.Error($"Listing {collection} stopped after {pages} pages: the server repeated a cursor or never ended");
                return result;
            }
            page = await client.ListUsersStorageObjectsAsync(session, collection, userId, limit, cursor);
            if (page is null)
                return result;
        }
    }

    /// <summary>One listed object; one that does not read as <typeparamref name="T"/> is logged and comes back as none, so it cannot sink the others.</summary>
    private static T? ParseListed<T>(string collection, IApiStorageObject storageObject)
    {
        try
        {
            return BackendAnswer.Parse<T>(storageObject.Value);
        }
        catch (System.Text.Json.JsonException exception)
        {
            Log.Error($"A {collection} object could not be read and is skipped: {exception.Message}");
            return default;
        }
    }

    private async Task<T?> ReadStorageObject<T>(string collection, string key, string? userId) where T : class
    {
        Log.Trace();
        Log.Info(collection + "/" + key);
        var id = new StorageObjectId { Collection = collection, Key = key, UserId = userId };
        var answer = await RequireClient().ReadStorageObjectsAsync(RequireSession(), [id]);
        var first = answer?.Objects?.FirstOrDefault();
        Log.Info(first is null ? "No storage object" : BackendLogText.StorageObject(first));
        return first is null ? null : BackendAnswer.Parse<T>(first.Value);
    }
}
