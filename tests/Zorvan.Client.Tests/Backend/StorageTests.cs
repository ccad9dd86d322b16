/*
 * Checks how the client reads stored records, one at a time and as a listing that spans several
 * pages. WriteMails fills a player's mailbox directly in the backend's database, and the tests
 * then list it through the service and compare the result with the HTTP requests made. The listing
 * passes each page's cursor on to the next request, and it has to end even when the server's
 * cursor stops moving.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Nakama;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Tests.Backend;

public sealed class StorageTests(LocalBackend backend) : IClassFixture<LocalBackend>
{
    [Fact]
    public void Listing_follows_the_cursor_through_pages_of_100_and_keeps_the_server_order()
    {
        using var game = new TestGame(backend);
        game.StartAsNewGuest(characterId: null);
        WriteMails(game, 250);

        var mails = game.Run(() => game.Service.ListCurrentUserStorage<MailInfo>("Mails", 100));

        Assert.Equal(250, mails.Count);
        // Sorting first makes this a check of completeness alone: 250 ids with none missing or
        // doubled. The next line compares the unsorted list with its sorted form and so checks the
        // order.
        Assert.Equal(Enumerable.Range(0, 250).Select(MailId), mails.Select(m => m!.Id).Order(StringComparer.Ordinal));
        Assert.Equal(mails.Select(m => m!.Id), mails.Select(m => m!.Id).Order(StringComparer.Ordinal));
        var pages = game.Http.Requests.Where(r => r.Uri.AbsolutePath.Contains("/v2/storage/Mails", StringComparison.Ordinal)).ToArray();
        // 250 mails in pages of 100 make pages of 100, 100 and 50, so three requests. Only the
        // first goes out without a cursor.
        Assert.Equal(3, pages.Length);
        Assert.DoesNotContain("cursor=", pages[0].Uri.Query);
        Assert.All(pages.Skip(1), p => Assert.Contains("cursor=", p.Uri.Query));
        Assert.All(pages, p => Assert.Contains(game.Service.Session!.UserId, p.Uri.ToString()));
    }

    [Fact]
    public void A_cursor_the_server_repeats_ends_the_listing_with_what_was_read()
    {
        using var game = new TestGame(backend);
        game.StartAsNewGuest(characterId: null);
        WriteMails(game, 250);
        string? firstCursor = null;
        // Each page's cursor is replaced by that of the first page. The first request gives mails
        // 0 to 99 and a cursor, the second uses it and gives 100 to 199 but returns the same
        // cursor, and the listing has to stop there.
        game.Http.RewriteAnswer = (uri, answer) =>
        {
            if (!uri.AbsolutePath.Contains("/v2/storage/Mails", StringComparison.Ordinal))
                return answer;
            var page = JsonNode.Parse(answer)!.AsObject();
            firstCursor ??= (string?)page["cursor"];
            page["cursor"] = firstCursor;
            return page.ToJsonString();
        };

        var mails = game.Run(() => game.Service.ListCurrentUserStorage<MailInfo>("Mails", 100));

        // The two pages already read are returned and not thrown away. Following the repeated
        // cursor would fetch the second page again without end.
        Assert.Equal(200, mails.Count);
        Assert.Contains(game.LogSink.OfLevel(Engine.LogLevel.Error), e => e.Message.StartsWith("Listing Mails stopped", StringComparison.Ordinal));
    }

    [Fact]
    public void Reads_give_the_record_or_none_and_the_own_id_reads_like_the_current_user()
    {
        using var game = new TestGame(backend);
        game.StartAsNewGuest();
        var service = game.Service;

        var characters = game.Run(() => service.ReadStorage<Dictionary<string, CharacterPrototype>>(NakamaConstant.Collection.Static, NakamaConstant.Key.CharacterPrototypes));
        // A key that does not exist gives null and no exception, so callers have to handle a
        // missing record themselves.
        var missing = game.Run(() => service.ReadStorage<Dictionary<string, CharacterPrototype>>(NakamaConstant.Collection.Static, "NoSuchKey"));
        var own = game.Run(() => service.ReadCurrentUserStorage<PlayerInfo>(NakamaConstant.Collection.Player, NakamaConstant.Key.PlayerInfo));
        var byId = game.Run(() => service.ReadUserStorage<PlayerInfo>(NakamaConstant.Collection.Player, NakamaConstant.Key.PlayerInfo, service.Session!.UserId));

        Assert.Contains("cha0001", characters!.Keys);
        Assert.Null(missing);
        Assert.Equal(own!.CurrentCharacter, byId!.CurrentCharacter);
        // The two reads give separate objects, so their serialized text is compared to cover the
        // whole content.
        Assert.Equal(NakamaJson.Serialize(own), NakamaJson.Serialize(byId));
    }

    [Fact]
    public void Without_a_session_the_current_user_reads_fail_before_sending_anything()
    {
        using var game = new TestGame(backend);
        Assert.ThrowsAny<Exception>(() => game.Run(() => game.Service.Initialize()));
        // The failed start is over before the count is taken, so an unchanged count shows that
        // both reads stopped before any request.
        var before = game.Http.Requests.Count;

        Assert.ThrowsAny<InvalidOperationException>(() => game.Run(() => game.Service.ReadCurrentUserStorage<PlayerInfo>("Player", "PlayerInfo")));
        Assert.ThrowsAny<InvalidOperationException>(() => game.Run(() => game.Service.ListCurrentUserStorage<MailInfo>("Mails", 100)));

        Assert.Equal(before, game.Http.Requests.Count);
    }

    /// <summary>
    /// Four digits with leading zeros, as in mail0007, make the ordinal order of the ids the same
    /// as the numeric order, which the listing test relies on.
    /// </summary>
    private static string MailId(int index) => $"mail{index:D4}";

    /// <summary>Mail is the server's to write, so the mails are put in the player's mailbox on the server side.</summary>
    private void WriteMails(TestGame game, int count)
    {
        var services = backend.Server.Services;
        var storage = services.GetRequiredService<LocalServer.Storage.StorageService>();
        // The owner is the guest signed in to this game, so StartAsNewGuest has to run first or
        // there is no session to take the id from.
        var userId = game.Service.Session!.UserId;
        services.GetRequiredService<LocalServer.Data.BackendDatabase>().Write(db =>
        {
            // All the mails go in within one Write call. The owner may read them but not write
            // them, which is enough for the listing.
            for (var i = 0; i < count; i++)
                storage.Upsert(db, NakamaConstant.Collection.Mails, MailId(i), userId, NakamaJson.Serialize(new MailInfo { Id = MailId(i) }),
                    LocalServer.Storage.StoragePermissions.OwnerRead, LocalServer.Storage.StoragePermissions.NoWrite);
        });
    }
}
