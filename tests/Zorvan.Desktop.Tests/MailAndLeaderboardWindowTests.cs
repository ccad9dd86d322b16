using Microsoft.Extensions.DependencyInjection;
using Zorvan.Engine;
using Zorvan.Engine.MonoGame;
using Zorvan.Engine.Preferences;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.UI;
using Zorvan.LocalServer.Data;
using Zorvan.LocalServer.Hosting;
using Zorvan.LocalServer.Storage;
using Zorvan.Shared.Nakama;
using ServerBoards = Zorvan.LocalServer.Social.LeaderboardService;
using static Zorvan.Testing.PictureColours;

namespace Zorvan.Desktop.Tests;

/// <summary>
/// The mailbox and the leaderboards in a real 1280 x 720 window against the local back end: the mailbox with a row in
/// each state, an opened mail, the claimed-rewards notice, a refused code's toast over the mailbox, the leaderboard
/// popup and the leaderboard screen.
/// </summary>
[Collection(nameof(ScreensWindowTests))]
public class MailAndLeaderboardWindowTests
{
    private static readonly string[] Pictures =
    [
        "social-mailbox.png", "social-mail-opened.png", "social-mail-notice.png", "social-leaderboard-popup.png", "social-leaderboard-screen.png",
        "social-mail-before-code.png", "social-mail-refused-code.png",
    ];

    [WindowFact]
    public void Mailbox_opened_mail_notice_and_leaderboards_draw_as_laid_out() =>
        WindowProcess.Run<MailAndLeaderboardWindowTests>(nameof(Journey));

    public void Journey()
    {
        using var journey = WindowJourney.Begin("mail", Pictures);
        var (paths, backend) = (journey.Paths, journey.Backend);
        journey.Preferences.SetInt(LocalizationManager.LanguageKey, (int)SystemLanguage.English);
        // The main menu's banner ticked away, so the leaderboard button takes the tap.
        journey.Preferences.SetInt(Banner.ShowBannerKey, 1);
        var probe = new JourneyProbe(journey.Engine, paths, (userId, name) => Seed(backend, userId, name));
        journey.StartGame(probe);

        var failure = journey.RunWindow("social window test");

        Assert.Null(failure);
        Assert.True(probe.Finished, $"The journey stopped at {probe.Where}: " + journey.LastLines());
        var mailbox = Load(paths[0]);
        var opened = Load(paths[1]);
        var notice = Load(paths[2]);
        var popup = Load(paths[3]);
        var screen = Load(paths[4]);
        Assert.Equal((1280, 720), (mailbox.Width, mailbox.Height));
        // Opening a mail turns its light row into the dark selected row; the others keep their looks.
        Assert.InRange(Darkened(mailbox, opened), 6000, 30000);
        // The opened mail's subject appears only once the mail is open.
        Assert.True(LightPixels(opened, 570, 140, 1100, 180) > LightPixels(mailbox, 570, 140, 1100, 180) + 300, "the opened mail's subject is drawn");
        // The notice dims the window behind its card.
        Assert.True(Average(notice, 100, 680).B < Average(opened, 100, 680).B, "the window is dimmed behind the notice");
        // The leaderboard rows: the gold first row in the popup and the screen's own row below the list.
        var first = Average(popup, 700, 195);
        Assert.True(first.R > first.B, $"the first place's row is warm: {first}");
        Assert.True(Average(screen, 640, 660).G > 0.3f, "the own row is drawn below the list");
        // A refused code's toast is drawn over the open mailbox, where its panel was light.
        var beforeCode = Average(Load(paths[5]), 400, 105);
        var refused = Average(Load(paths[6]), 400, 105);
        Assert.True(beforeCode.R + beforeCode.G + beforeCode.B > 2.4f, $"the mailbox's panel is light before the code: {beforeCode}");
        Assert.True(refused.R + refused.G + refused.B < 1f, $"the toast covers the mailbox's panel: {refused}");
    }

    /// <summary>Pixels of the list that were light in the first picture and are dark in the second.</summary>
    private static int Darkened(Texture before, Texture after)
    {
        var count = 0;
        for (var y = 130; y < 490; y++)
        for (var x = 90; x < 540; x++)
        {
            var (b, a) = (before.GetPixel(x, y), after.GetPixel(x, y));
            if (b.R + b.G + b.B > 2.1f && a.R + a.G + a.B < 1.5f) count++;
        }
        return count;
    }

    private static int LightPixels(Texture picture, int x0, int y0, int x1, int y1)
    {
        var count = 0;
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
        {
            var c = picture.GetPixel(x, y);
            if (c.R > 0.85f && c.G > 0.85f && c.B > 0.85f) count++;
        }
        return count;
    }

    /// <summary>Mails in each state and a first time board with the player third, as the server's own writes make them.</summary>
    private static void Seed(LocalBackendServer backend, string userId, string username)
    {
        var storage = backend.Services.GetRequiredService<StorageService>();
        var expiry = new DateTimeOffset(2099, 12, 31, 0, 0, 0, TimeSpan.FromHours(7));
        var coins = new Resource { Category = "currency", Type = "currency", Id = "currency01", Amount = 120 };
        backend.Services.GetRequiredService<BackendDatabase>().Write(db =>
        {
            foreach (var mail in new[]
            {
                new MailInfo { Id = "a-done", Sender = "Race Desk", Subject = "Weekly podium", Message = "Well raced.", Readed = true, Claimed = true, ExpireAt = expiry, Attachments = [coins] },
                new MailInfo { Id = "b-claimed", Sender = "Race Desk", Subject = "Season pass gift", Message = "A gift.", Claimed = true, ExpireAt = expiry, Attachments = [coins] },
                new MailInfo { Id = "c-read", Sender = "Race Desk", Subject = "Lucky box", Message = "Open me.", Readed = true, ExpireAt = expiry, Attachments = [coins] },
            })
                storage.Upsert(db, NakamaConstant.Collection.Mails, mail.Id!, userId, NakamaJson.Serialize(mail), 1, 0);
        });
        var boards = backend.Services.GetRequiredService<ServerBoards>();
        boards.Write("rank0008", "rival-1", "Tilly", 5_812_300);
        boards.Write("rank0008", "rival-2", "Mo", 5_990_000);
        boards.Write("rank0008", userId, username, 6_045_500);
        boards.Write("rank0008", "rival-3", "Quinn", 6_400_000);
        boards.Write("rank0008", "rival-4", "Rue", 7_010_000);
    }

    private sealed class JourneyProbe(EngineHost engine, string[] paths, Action<string, string> seed) : WindowScript(engine, paths, 4000)
    {
        protected override void GivingUp(GameManager? game) =>
            Console.Error.WriteLine($"The social journey gave up at {Where} after {FrameCount} frames; spinner holders: {game?.SceneNavigator.SmallLoadingHolderCount}");

        // A player cannot tap through the spinner; neither does the journey.
        private static bool Idle(GameManager game) => game.SceneNavigator.SmallLoading is null;

        private MailUi? Window => Find<MailUi>();

        protected override IEnumerable<WindowStep> Steps() =>
        [
            .. NewGuest("racer"),
            On("OpenMail", g => Find<MainGameScene>() is { IsReady: true } && Uncovered(g) && Idle(g) && Since > 3, (g, d) =>
            {
                seed(g.NakamaService.Session!.UserId, g.NakamaService.UserData.Username!);
                g.ShowMail();
            }),
            On("SaveMailbox", g => Window is { Setup.IsCompleted: true } window && window.Rows().Count == 4 && window.Rows().All(r => r.Appearance.IsCompleted) && Idle(g) && Since > 3, (g, d) =>
            {
                Save(0);
                d.Click(Window!.Rows().First(r => r.ShownState == MailItemState.NewMail).Button!.GameObject);
            }),
            On("SaveOpenedMail", g => Window?.mailEnvelope is { Mail: not null } envelope && envelope.ToggleClaim!.GameObject.ActiveSelf && Drawn(envelope.mailRewards) && Idle(g) && Since > 3, (g, d) =>
            {
                Save(1);
                d.Click(Window!.mailEnvelope!.ToggleClaim!.GameObject);
            }),
            On("SaveClaimNotice", g => Window?.mailNotifyClaimed is { IsShown: true } notice && Drawn(notice.mailRewards) && Since > 3, (g, d) =>
            {
                Save(2);
                d.Click(Window!.mailNotifyClaimed!.ButtonPanelNotify!.GameObject);
            }),
            On("RedeemUnknownCode", g => Window is { mailNotifyClaimed.IsShown: false, mailButtonHandler.inputRedeemCode: not null } && Idle(g) && Since > 3, (g, d) =>
            {
                Save(5);
                Window!.mailButtonHandler!.inputRedeemCode!.Value = "NOSUCHCODE";
                d.Click(Window.mailButtonHandler.buttonRedeem!.GameObject);
            }),
            On("CodeRefused", Refused, (g, d) => { }),
            // The refusal's toast once it has slid in.
            On("SaveRefusedCode", g => Refused(g) && ToastIn(g) && Since >= 2, (g, d) =>
            {
                Save(6);
                Window?.Hide();
            }),
            On("OpenLeaderboardPopup", g => Window is null, (g, d) => g.ShowLeaderboard()),
            On("SaveLeaderboardPopup", g => Find<LeaderboardUi>() is { Setup.IsCompleted: true, List: { } rows } && Filled(rows) && Since > 3, (g, d) =>
            {
                Save(3);
                Find<LeaderboardUi>()!.Hide();
            }),
            On("OpenLeaderboardScreen", g => Find<LeaderboardUi>() is null, (g, d) => g.SceneNavigator.Next(SceneNavigator.SceneState.Leaderboard)),
            On("SaveLeaderboardScreen", g => Find<LeaderboardScene>() is { Setup.IsCompleted: true, List: { } board } && Uncovered(g) && Filled(board) && Since > 3, (g, d) => Save(4)),
        ];

        private static bool Refused(GameManager game) => game.NotifyManager.SmallPopup?.NotifyText?.Value == game.LocalizationManager.GetLocalization("invalid_code");

        /// <summary>Every reward tile has its icon.</summary>
        private static bool Drawn(IReadOnlyList<MailReward> tiles) => tiles.Count > 0 && tiles.All(t => t.IconReward?.Sprite is not null);

        /// <summary>Every row in view has finished its fill.</summary>
        private static bool Filled(RecyclingListView list) =>
            list.VisibleRows.Count > 0 && list.VisibleRows.Values.All(r => r.GetComponent<LeaderboardItem>() is { Filling.IsCompleted: true });
    }
}

internal static class MailWindowRows
{
    public static List<MailItem> Rows(this MailUi window) =>
        [.. window.List!.VisibleRows.OrderBy(r => r.Key).Select(r => r.Value.GetComponent<MailItem>()!)];
}
