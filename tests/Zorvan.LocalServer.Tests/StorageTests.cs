/*
 * Checks the local server's storage engine through the real Nakama client: read permissions,
 * seeded master data, paged listing and the rules for client writes. xUnit makes a new instance
 * for each test and awaits InitializeAsync before it and DisposeAsync after it, so the tests share
 * no database. Objects a client may not create are put in by ServerWrite, straight through the
 * server's own services; the assertions then look at them from outside, over the client API.
 */
using Microsoft.Extensions.DependencyInjection;
using Nakama;
using Zorvan.LocalServer.Data;
using Zorvan.LocalServer.Storage;
using Zorvan.Shared.Nakama;

namespace Zorvan.LocalServer.Tests;

public sealed class StorageTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body, so the null! is not seen by
    /// a test.
    /// </summary>
    private TestBackend _backend = null!;

    public async Task InitializeAsync() => _backend = await TestBackend.StartAsync();

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    /// <summary>
    /// Writes inside one database write and skips the client API, so a test can choose the owner
    /// and the read permission freely. The write permission is fixed at NoWrite.
    /// </summary>
    private void ServerWrite(string collection, string key, string userId, string value, int read) =>
        _backend.Server.Services.GetRequiredService<BackendDatabase>().Write(db =>
            _backend.Server.Services.GetRequiredService<StorageService>().Upsert(db, collection, key, userId, value, read, StoragePermissions.NoWrite));

    /// <summary>
    /// Four objects cover the read levels, and two signed-in users ask for the same four ids. An
    /// object the caller may not read is left out of the answer; the call itself does not fail.
    /// </summary>
    [Fact]
    public async Task Reads_return_only_what_the_permissions_allow()
    {
        var client = _backend.NewClient();
        var owner = await _backend.SignInAsync(client);
        var other = await _backend.SignInAsync(client);
        ServerWrite("Secrets", "server_only", owner.UserId, """{"a":1}""", StoragePermissions.NoRead);
        ServerWrite("Secrets", "owner_only", owner.UserId, """{"a":2}""", StoragePermissions.OwnerRead);
        ServerWrite("Secrets", "public", owner.UserId, """{"a":3}""", StoragePermissions.PublicRead);
        ServerWrite("Secrets", "system_private", StorageObject.SystemUserId, """{"a":4}""", StoragePermissions.OwnerRead);
        // A null userId addresses the object owned by the system user, which is how system_private
        // is asked for below.
        StorageObjectId Id(string key, string? userId) => new() { Collection = "Secrets", Key = key, UserId = userId };
        var ids = new[] { Id("server_only", owner.UserId), Id("owner_only", owner.UserId), Id("public", owner.UserId), Id("system_private", null) };

        var byOwner = await client.ReadStorageObjectsAsync(owner, ids);
        var byOther = await client.ReadStorageObjectsAsync(other, ids);

        // Sorted first, so the test does not depend on the order of a batch read. system_private
        // is missing even here: OwnerRead on a system object admits neither player.
        Assert.Equal(["owner_only", "public"], byOwner.Objects.Select(o => o.Key).Order());
        Assert.Equal(["public"], byOther.Objects.Select(o => o.Key));
        // Listing another user's collection must filter by the same permissions as reading by key.
        Assert.Equal(["public"], (await client.ListUsersStorageObjectsAsync(other, "Secrets", owner.UserId, 100)).Objects.Select(o => o.Key));
    }

    [Fact]
    public async Task Master_data_is_public_and_the_seeded_documents_are_all_there()
    {
        var client = _backend.NewClient();
        var session = await _backend.SignInAsync(client);
        // No UserId is given, so the key is looked up among the system user's objects.
        var read = await client.ReadStorageObjectsAsync(session, [new StorageObjectId { Collection = NakamaConstant.Collection.Static, Key = NakamaConstant.Key.ItemPrototypes }]);
        var items = NakamaJson.Deserialize<Dictionary<string, ItemPrototype>>(Assert.Single(read.Objects).Value)!;
        Assert.Equal(100, items[GameContent.Hat].PurchasePrice.Amount);
        // Kept in alphabetical order, because the answer's keys are sorted before they are
        // compared with this list.
        string[] seeded = ["CharacterPrototypes", "ItemPrototypes", "MailPrototypes", "ShopPrototypes", "StartingResourcesPrototypes"];
        var all = await client.ReadStorageObjectsAsync(session, seeded.Select(key => new StorageObjectId { Collection = NakamaConstant.Collection.Static, Key = key }).ToArray());
        Assert.Equal(seeded, all.Objects.Select(o => o.Key).Order());
        Assert.All(all.Objects, o => Assert.Equal(StorageObject.SystemUserId, o.UserId));
    }

    [Fact]
    public async Task Listing_250_objects_in_pages_of_100_returns_all_in_order_and_ends_without_a_cursor()
    {
        var client = _backend.NewClient();
        var session = await _backend.SignInAsync(client);
        // Zero-padded to three digits so that text order equals number order; without it mail_10
        // would sort before mail_9.
        var keys = Enumerable.Range(0, 250).Select(i => $"mail_{i:D3}").ToList();
        // Stored from mail_249 down to mail_000, so a listing that merely followed insertion order
        // would fail the final comparison.
        foreach (var key in keys.AsEnumerable().Reverse()) ServerWrite(NakamaConstant.Collection.Mails, key, session.UserId, $$"""{"Id":"{{key}}"}""", StoragePermissions.OwnerRead);

        var listed = new List<string>();
        var pages = 0;
        string? cursor = null;
        do
        {
            var page = await client.ListUsersStorageObjectsAsync(session, NakamaConstant.Collection.Mails, session.UserId, 100, cursor);
            listed.AddRange(page.Objects.Select(o => o.Key));
            // The cursor goes back unchanged in the next request; a null or empty one ends the
            // loop.
            cursor = page.Cursor;
            pages++;
        } while (!string.IsNullOrEmpty(cursor));

        // 250 objects at 100 a page make 100 + 100 + 50, and the short last page must carry no
        // cursor, or a fourth request would follow.
        Assert.Equal(3, pages);
        Assert.Equal(keys, listed);
    }

    [Fact]
    public async Task Client_writes_keep_to_json_objects_and_version_checks()
    {
        var client = _backend.NewClient();
        var session = await _backend.SignInAsync(client);
        // Version "*" means write only if the object does not exist yet, so this first write
        // succeeds and the same write below is refused with 400.
        var acks = await client.WriteStorageObjectsAsync(session, [new WriteStorageObject { Collection = "Notes", Key = "n1", Value = """{"t":"x"}""", Version = "*" }]);
        Assert.Equal(session.UserId, Assert.Single(acks.Acks).UserId);

        var again = await Assert.ThrowsAsync<ApiResponseException>(() =>
            client.WriteStorageObjectsAsync(session, [new WriteStorageObject { Collection = "Notes", Key = "n1", Value = """{"t":"y"}""", Version = "*" }]));
        Assert.Equal(400, (int)again.StatusCode);
        // A JSON array is valid JSON but not an object, so it is refused before anything is stored
        // under n2.
        var notObject = await Assert.ThrowsAsync<ApiResponseException>(() =>
            client.WriteStorageObjectsAsync(session, [new WriteStorageObject { Collection = "Notes", Key = "n2", Value = "[1]" }]));
        Assert.Equal("Value must be a JSON object.", notObject.Message);
        // The player record is the server's: a client cannot overwrite it.
        await using (var created = await TestPlayer.CreateAsync(_backend))
        {
            var refused = await Assert.ThrowsAsync<ApiResponseException>(() => created.Client.WriteStorageObjectsAsync(created.Session,
                [new WriteStorageObject { Collection = NakamaConstant.Collection.Player, Key = NakamaConstant.Key.PlayerInfo, Value = "{}" }]));
            Assert.Equal(403, (int)refused.StatusCode);
            // Reading the record back shows that the refused "{}" did not replace it: the
            // character chosen at creation is still there.
            Assert.NotNull((await created.PlayerInfoAsync())!.CurrentCharacter);
        }
        // The first value must survive the refused second write.
        var read = await client.ReadStorageObjectsAsync(session, [new StorageObjectId { Collection = "Notes", Key = "n1", UserId = session.UserId }]);
        Assert.Equal("""{"t":"x"}""", Assert.Single(read.Objects).Value);
    }
}
