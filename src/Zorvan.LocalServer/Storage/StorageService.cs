using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using Zorvan.LocalServer.Data;
using Zorvan.LocalServer.Hosting;
using Zorvan.LocalServer.Http;
using Zorvan.Shared.Nakama;

namespace Zorvan.LocalServer.Storage;

/// <summary>
/// Storage objects. Client reads see only what permissions allow (the owner with read 1 or more, everyone with
/// read 2); the server-side calls used by the game's server calls see and write everything.
/// </summary>
public sealed class StorageService(BackendDatabase database, LocalBackendOptions limits, TimeProvider time)
{
    /// <summary>
    /// Collections the server's calls read as truth: player records, mail and master data. Only the server writes them;
    /// a client reaches them only through the developer calls, in developer mode.
    /// </summary>
    public static readonly IReadOnlySet<string> ServerOwnedCollections = new HashSet<string>(StringComparer.Ordinal)
    {
        NakamaConstant.Collection.Player, NakamaConstant.Collection.Mails, NakamaConstant.Collection.Static,
    };

    private long staticWrites;

    /// <summary>
    /// Writes of the master-data collection this process has made (master data is written by nothing else): with
    /// <see cref="BackendDatabase.RolledBack"/> unchanged as well, a version read inside an earlier write still holds.
    /// </summary>
    public (long Writes, long RolledBack) StaticStamp => (Interlocked.Read(ref staticWrites), database.RolledBack);

    /// <summary>The session writes, so nothing else writes meanwhile.</summary>
    public bool IsWriting(DbSession db) => database.IsWriting(db);

    private void Wrote(string collection)
    {
        if (collection == NakamaConstant.Collection.Static) Interlocked.Increment(ref staticWrites);
    }

    private const string Columns = "collection, key, user_id, value, version, read, write, create_time, update_time";

    public sealed record ObjectId(string Collection, string Key, string? UserId);

    public sealed record WriteRequest(string Collection, string Key, string Value, string? Version, int PermissionRead, int PermissionWrite);

    public IReadOnlyList<StorageObject> Read(string callerId, IEnumerable<ObjectId> ids) =>
        database.Read(db => ids
            .Select(id => Find(db, id.Collection, id.Key, string.IsNullOrEmpty(id.UserId) ? StorageObject.SystemUserId : id.UserId))
            .Where(o => o is not null && CanRead(callerId, o))
            .Select(o => o!)
            .ToList());

    /// <summary>One page of a collection, in key order; the cursor is absent once the last object has been returned.</summary>
    public (IReadOnlyList<StorageObject> Objects, string? Cursor) List(string callerId, string collection, string? userId, int limit, string? cursor)
    {
        if (limit is < 1 or > 100) throw ApiException.BadInput("Invalid limit - limit must be between 1 and 100.");
        var after = Cursors.Decode(cursor);
        string afterKey = "", afterUser = "";
        if (after is not null)
        {
            var parts = after.Split('\n');
            if (parts.Length != 2) throw ApiException.BadInput("Malformed cursor was used.");
            (afterKey, afterUser) = (parts[0], parts[1]);
        }
        var own = userId == callerId;
        var rows = database.Read(db => db.Query($"""
            SELECT {Columns} FROM storage
            WHERE collection = $collection
              AND ($user IS NULL OR user_id = $user)
              AND (read = 2 OR ($own AND read >= 1))
              AND ($cursor = 0 OR key > $afterKey OR (key = $afterKey AND user_id > $afterUser))
            ORDER BY key, user_id LIMIT $limit
            """, Map,
            ("$collection", collection), ("$user", string.IsNullOrEmpty(userId) ? null : userId), ("$own", own ? 1 : 0),
            ("$cursor", after is null ? 0 : 1), ("$afterKey", afterKey), ("$afterUser", afterUser), ("$limit", limit + 1)));
        var more = rows.Count > limit;
        if (more) rows.RemoveAt(rows.Count - 1);
        return (rows, more ? Cursors.Encode(rows[^1].Key + "\n" + rows[^1].UserId) : null);
    }

    /// <summary>A client's write of its own objects: all of them or none, and never into a server-owned collection.</summary>
    public IReadOnlyList<StorageObject> WriteOwn(string callerId, IReadOnlyList<WriteRequest> requests) =>
        database.Write(db => requests.Select(request =>
        {
            CheckWrite(request);
            var existing = Find(db, request.Collection, request.Key, callerId);
            if (existing is not null && existing.PermissionWrite != StoragePermissions.OwnerWrite)
                throw new ApiException(GrpcCode.PermissionDenied, "Storage write rejected - not found, version check failed, or permission denied.");
            if (request.Version is { Length: > 0 } version &&
                (version == "*" ? existing is not null : existing?.Version != version))
                throw new ApiException(GrpcCode.InvalidArgument, "Storage write rejected - version check failed.");
            return Upsert(db, request.Collection, request.Key, callerId, request.Value, request.PermissionRead, request.PermissionWrite);
        }).ToList());

    public StorageObject? Find(DbSession db, string collection, string key, string userId) =>
        db.QuerySingle($"SELECT {Columns} FROM storage WHERE collection = $c AND key = $k AND user_id = $u", Map,
            ("$c", collection), ("$k", key), ("$u", userId));

    public string? Version(DbSession db, string collection, string key, string userId) =>
        db.Scalar("SELECT version FROM storage WHERE collection = $c AND key = $k AND user_id = $u", ("$c", collection), ("$k", key), ("$u", userId)) as string;

    /// <summary>
    /// Server-side write inside the caller's transaction, answering the stored version; permissions are the caller's
    /// choice. Nothing is read back: a player's record is large, and reading it again costs as much as writing it.
    /// </summary>
    public string Put(DbSession db, string collection, string key, string userId, string value, int read, int write)
    {
        Wrote(collection);
        var version = VersionOf(value);
        db.Execute("""
            INSERT INTO storage (collection, key, user_id, value, version, read, write, create_time, update_time)
            VALUES ($c, $k, $u, $v, $version, $r, $w, $now, $now)
            ON CONFLICT (collection, user_id, key) DO UPDATE SET value = $v, version = $version, read = $r, write = $w, update_time = $now
            """,
            ("$c", collection), ("$k", key), ("$u", userId), ("$v", value), ("$version", version), ("$r", read), ("$w", write),
            ("$now", time.GetUtcNow().ToUnixTimeSeconds()));
        return version;
    }

    /// <summary>Server-side write inside the caller's transaction; permissions are the caller's choice.</summary>
    public StorageObject Upsert(DbSession db, string collection, string key, string userId, string value, int read, int write)
    {
        Wrote(collection);
        var now = time.GetUtcNow().ToUnixTimeSeconds();
        var version = VersionOf(value);
        return db.QuerySingle($"""
            INSERT INTO storage (collection, key, user_id, value, version, read, write, create_time, update_time)
            VALUES ($c, $k, $u, $v, $version, $r, $w, $now, $now)
            ON CONFLICT (collection, user_id, key) DO UPDATE SET value = $v, version = $version, read = $r, write = $w, update_time = $now
            RETURNING {Columns}
            """, Map,
            ("$c", collection), ("$k", key), ("$u", userId), ("$v", value), ("$version", version), ("$r", read), ("$w", write), ("$now", now))!;
    }

    public void Delete(DbSession db, string collection, string key, string userId)
    {
        Wrote(collection);
        db.Execute("DELETE FROM storage WHERE collection = $c AND key = $k AND user_id = $u", ("$c", collection), ("$k", key), ("$u", userId));
    }

    private static string VersionOf(string value)
    {
        var bytes = Encoding.UTF8.GetByteCount(value);
        var rented = System.Buffers.ArrayPool<byte>.Shared.Rent(bytes);
        try
        {
            Span<byte> hash = stackalloc byte[MD5.HashSizeInBytes];
            MD5.HashData(rented.AsSpan(0, Encoding.UTF8.GetBytes(value, rented)), hash);
            return Convert.ToHexStringLower(hash);
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private static bool CanRead(string callerId, StorageObject o) =>
        o.PermissionRead == StoragePermissions.PublicRead || (o.PermissionRead >= StoragePermissions.OwnerRead && o.UserId == callerId);

    private void CheckWrite(WriteRequest request)
    {
        if (string.IsNullOrEmpty(request.Collection) || string.IsNullOrEmpty(request.Key))
            throw ApiException.BadInput("Invalid collection or key value supplied. They must be set.");
        if (ServerOwnedCollections.Contains(request.Collection))
            throw new ApiException(GrpcCode.PermissionDenied, $"Storage collection '{request.Collection}' is written by the server only.");
        if (request.Collection.Length > limits.MaxStorageNameLength || request.Key.Length > limits.MaxStorageNameLength)
            throw ApiException.BadInput($"Invalid collection or key value supplied. They must be {limits.MaxStorageNameLength} characters or less.");
        if (Encoding.UTF8.GetByteCount(request.Value) > limits.MaxStorageValueBytes)
            throw ApiException.BadInput($"Value must be {limits.MaxStorageValueBytes} bytes or less.");
        if (request.PermissionRead is < 0 or > 2) throw ApiException.BadInput("Invalid read permission supplied. It must be 0, 1 or 2.");
        if (request.PermissionWrite is < 0 or > 1) throw ApiException.BadInput("Invalid write permission supplied. It must be 0 or 1.");
        if (!StrictJson.IsObject(request.Value)) throw ApiException.BadInput("Value must be a JSON object.");
    }

    private static StorageObject Map(SqliteDataReader r) => new(
        r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetInt32(5), r.GetInt32(6), r.GetInt64(7), r.GetInt64(8));
}
