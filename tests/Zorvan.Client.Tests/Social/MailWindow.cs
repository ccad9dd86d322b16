using Microsoft.Extensions.DependencyInjection;
using Zorvan.Client.Tests.Backend;
using Zorvan.Client.Tests.Screens;
using Zorvan.LocalServer.Data;
using Zorvan.LocalServer.Storage;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Tests.Social;

/// <summary>A returning player's main menu with the mailbox window opened from the header, and ways to fill the mailbox.</summary>
internal static class MailWindow
{
    /// <summary>A new player's game at the ready main menu.</summary>
    public static ScreenTestGame AtMainMenu(LocalBackend backend)
    {
        var device = ScreenJourneys.NamedGuestWithCharacter(backend);
        var game = new ScreenTestGame(backend, device);
        game.StartAtTitle();
        game.TapTitle();
        game.RunUntil(() => game.Find<MainGameScene>() is { IsReady: true } && game.IsUncovered, "The ready main menu");
        return game;
    }

    public static LobbyHeader Header(this ScreenTestGame game) => game.Find<MainGameScene>()!.Header!;

    /// <summary>Taps the header's mail button and waits for the window's first load.</summary>
    public static MailUi OpenMail(this ScreenTestGame game)
    {
        game.Click(game.Header().MailButton);
        MailUi? window = null;
        game.RunUntil(() => (window = game.Find<MailUi>()) is { Setup.IsCompleted: true }, "The mailbox window");
        game.Step();
        return window!;
    }

    /// <summary>The rows the list shows, top first.</summary>
    public static List<MailItem> Rows(this MailUi window) =>
        [.. window.List!.VisibleRows.OrderBy(r => r.Key).Select(r => r.Value.GetComponent<MailItem>()!)];

    public static MailItem Row(this MailUi window, string subject) =>
        window.Rows().First(r => r.MailData?.Subject == subject);

    /// <summary>Waits for the last command of the bar to end.</summary>
    public static void Settle(this ScreenTestGame game, MailUi window)
    {
        game.RunUntil(() => window.mailButtonHandler!.Command.IsCompleted && game.Game.SceneNavigator.SmallLoading is null, "The mailbox command");
        game.Step();
    }

    /// <summary>Puts mails into the player's server-owned mailbox, as the server's own deliveries do.</summary>
    public static void Deliver(LocalBackend backend, string userId, IEnumerable<MailInfo> mails)
    {
        var storage = backend.Server.Services.GetRequiredService<StorageService>();
        backend.Server.Services.GetRequiredService<BackendDatabase>().Write(db =>
        {
            foreach (var mail in mails)
                storage.Upsert(db, NakamaConstant.Collection.Mails, mail.Id!, userId, NakamaJson.Serialize(mail), 1, 0);
        });
    }

    public static void DeliverRaw(LocalBackend backend, string userId, string key, string json)
    {
        var storage = backend.Server.Services.GetRequiredService<StorageService>();
        backend.Server.Services.GetRequiredService<BackendDatabase>().Write(db => storage.Upsert(db, NakamaConstant.Collection.Mails, key, userId, json, 1, 0));
    }

    /// <summary>Takes a mail out of the player's mailbox behind the game's back, as an expiry on the server would.</summary>
    public static void Withdraw(LocalBackend backend, string userId, string mailId)
    {
        var storage = backend.Server.Services.GetRequiredService<StorageService>();
        backend.Server.Services.GetRequiredService<BackendDatabase>().Write(db => storage.Delete(db, NakamaConstant.Collection.Mails, mailId, userId));
    }

    public static MailInfo Mail(string id, string subject, bool claimed = false, bool read = false, params Resource[] attachments) => new()
    {
        Id = id, Category = "system", Sender = "Tester", Subject = subject, Message = "Body of " + subject,
        Readed = read, Claimed = claimed, ExpireAt = new DateTimeOffset(2099, 12, 31, 23, 59, 59, TimeSpan.FromHours(7)),
        Attachments = [.. attachments],
    };

    public static Resource Coins(int amount) => new() { Category = "currency", Type = "currency", Id = "currency01", Amount = amount };
}
