/*
 * Tests the headers at the top of the lobby and of the sub-screens, made from their content
 * templates as the screens make them. A header is first created on a canvas, then given its
 * callbacks through Initialized, and only then are its buttons, counters and labels checked.
 * Counters animate over game time, so those tests step frames, while the mail dot changes when its
 * update method is called. The back button goes through the scene navigator unless the caller
 * supplies its own action.
 */
using Zorvan.Engine;
using Zorvan.Engine.Content;
using Zorvan.Shared.Nakama;
using State = Zorvan.Client.Core.SceneNavigator.SceneState;

namespace Zorvan.Client.Tests.Core;

public class HeaderTests
{
    private const string LobbyHeaderAddress = "Ui/Widgets/LobbyHeader";
    private const string RoomHeaderAddress = "Ui/Widgets/RoomHeader";

    /// <summary>A header as the screens have it: made from its template on a canvas of its own.</summary>
    private static T FromTemplate<T>(TestHost test, string address, int sortingOrder) where T : Header
    {
        var canvas = UiFactory.Canvas("Screen", sortingOrder);
        // Instantiation is asynchronous and is started in the host's context; the frames stepped
        // below let it finish, so reading Result does not block.
        var made = test.Host.RunInContext(() => ContentCatalog.Of(test.Host).InstantiateAsync(address, canvas.Transform));
        test.RunUntil(() => made.IsCompleted);
        // A missing template and a template without the expected component end in the same
        // exception, which names the address.
        return made.Result?.GetComponent<T>() ?? throw new InvalidOperationException($"The template '{address}' carries no {typeof(T).Name}.");
    }

    [Fact]
    public void CountersCountUpFromZeroWithGroupingAndAMissingCurrencyShowsZero()
    {
        using var test = new TestHost();
        var game = test.StartAtTitle();
        // currency02 is left out on purpose, to show that its counter reads "0" and its wallet
        // entry is 0.
        game.NakamaService.UserData.UpdateWallet(new() { ["currency01"] = 1_234_567, ["currency03"] = 42 });
        var header = FromTemplate<LobbyHeader>(test, LobbyHeaderAddress, 0);

        header.Initialized(null, null, null, null, null);
        test.Run(0.4);
        var halfway = header.CurrencyPanelData["currency01"].ShownAmount;
        // The bounds leave out both 0 and the final amount, so the counter must be truly on its
        // way at 0.4 s. By 0.9 s it has arrived.
        Assert.InRange(halfway, 1, 1_234_566);
        test.Run(0.5);

        Assert.Equal(["1,234,567", "0", "42"], header.CurrencyPanelUis.Select(c => c.CurrencyText!.Value));
        Assert.Equal(0, game.NakamaService.UserData.GetWallet()["currency02"]);

        game.NakamaService.UserData.UpdateWallet(new() { ["currency01"] = 1_000_000, ["currency02"] = 5, ["currency03"] = 42 });
        header.UpdateCurrency();
        test.Step();
        // One frame after the update the amount lies between the new and the old value, so
        // counting starts from the amount shown and not from zero again.
        Assert.InRange(header.CurrencyPanelData["currency01"].ShownAmount, 1_000_000, 1_234_567);
        test.Run(0.9);
        Assert.Equal(["1,000,000", "5", "42"], header.CurrencyPanelUis.Select(c => c.CurrencyText!.Value));
        // Only keys that have a counter are accepted; an unknown one throws and is not ignored.
        Assert.Throws<KeyNotFoundException>(() => header.SetCurrencies("gems", 1));
    }

    [Fact]
    public void TheMailDotShowsWhileAMailIsUnread()
    {
        using var test = new TestHost();
        var game = test.StartAtTitle();
        var header = FromTemplate<LobbyHeader>(test, LobbyHeaderAddress, 0);
        header.Initialized(null, null, null, null, null);
        Assert.False(header.NotifyMail!.GameObject.ActiveSelf);

        game.SaveManager.ReceiveMailsResponse([new MailInfo { Id = "m1", Readed = true }, new MailInfo { Id = "m2", Readed = false }]);
        // The dot does not follow the mail list by itself in this test; it is refreshed by an
        // explicit call after each change.
        header.UpdateNotifyMailIcon();
        Assert.True(header.NotifyMail.GameObject.ActiveSelf);

        // Deleting m2 leaves only m1, which is already read, so the dot goes out.
        game.SaveManager.ReceiveDeleteMailsResponse([new MailInfo { Id = "m2" }]);
        header.UpdateNotifyMailIcon();
        Assert.False(header.NotifyMail.GameObject.ActiveSelf);
    }

    [Fact]
    public void AHeaderWithoutCountersIsRefused()
    {
        using var test = new TestHost();
        var bar = UiFactory.Rect("Bar", null);
        // The bare header is added while inactive, so its check for counters runs on activation.
        // The refusal is a logged error, not an exception.
        bar.GameObject.SetActive(false);
        bar.AddComponent<Header>();
        bar.GameObject.SetActive(true);
        Assert.Contains(test.Errors, e => e.Contains("CurrencyPanel has no references in Header", StringComparison.Ordinal));
    }

    [Fact]
    public void ButtonsRunTheirCallbacksAndTheAnnouncementAndPlusDoNothingByDefault()
    {
        using var test = new TestHost();
        test.StartAtTitle();
        var header = FromTemplate<LobbyHeader>(test, LobbyHeaderAddress, 0);
        var journal = new List<string>();
        // The announcement callback is null, so its click below must pass without effect and leave
        // no journal entry.
        header.Initialized(() => journal.Add("mail"), null, () => journal.Add("setting"), null, key => journal.Add("plus " + key));

        header.MailButton!.OnClick.Invoke();
        header.AnnounceButton!.OnClick.Invoke();
        header.SettingButton!.OnClick.Invoke();
        // The second counter hands its own currency key to the shared plus callback.
        header.CurrencyPanelUis[1].PlusButton!.OnClick.Invoke();
        Assert.Equal(["mail", "setting", "plus currency02"], journal);

        // Initializing again with nulls replaces the earlier callbacks instead of adding to them,
        // so the journal stays at three entries.
        header.Initialized(null, null, null, null, null);
        header.CurrencyPanelUis[0].PlusButton!.OnClick.Invoke();
        header.AnnounceButton.OnClick.Invoke();
        Assert.Equal(3, journal.Count);
    }

    [Fact]
    public void ASubScreenHeaderIsTitledAndItsBackFadesToTheMainMenuOnce()
    {
        using var test = new TestHost();
        var game = test.StartAtTitle();
        // Above the placeholder screen, as a screen's own header would be.
        var header = FromTemplate<RoomHeader>(test, RoomHeaderAddress, 10);
        header.Initialized("main_character", null, null, null, null, null);
        Assert.Equal(test.Text("main_character"), header.RoomName!.Value);
        var changes = 0;
        // Counts the scene changes that are started, which would reveal a second one even if the
        // final scene were the same.
        game.SceneNavigator.OnStartChangeScene += _ => changes++;

        // The title placeholder leaves the start-up's bar up; a real title screen closes it.
        game.SceneNavigator.CloseLoadingBar();
        test.Step();
        var taps = new Zorvan.Engine.UI.UiTestDriver(test.Ui);
        taps.Click(header.BackButton!.GameObject);
        test.Step();
        // The first tap switches the button off, so the second tap, made while the change is under
        // way, starts nothing.
        Assert.False(header.BackButton.Interactable);
        taps.Click(header.BackButton.GameObject);
        test.RunUntil(() => test.Host.Scenes.ActiveScene.Name == "MainGame");

        Assert.Equal(1, changes);
        Assert.Equal(State.MainGame, game.SceneNavigator.CurrentState!.State);
    }

    [Fact]
    public void AGivenBackActionReplacesTheDefault()
    {
        using var test = new TestHost();
        test.StartAtTitle();
        var header = FromTemplate<RoomHeader>(test, RoomHeaderAddress, 0);
        var left = 0;
        // With a back action supplied, the click runs it and the header does not need the
        // navigator.
        header.Initialized("main_park", null, null, null, null, () => left++);
        header.BackButton!.OnClick.Invoke();
        Assert.Equal(1, left);
    }

    [Fact]
    public void TheMainMenuHeaderShowsTheDisplayNameAsPlainText()
    {
        using var test = new TestHost();
        test.StartAtTitle();
        var header = FromTemplate<LobbyHeader>(test, LobbyHeaderAddress, 0);
        header.Initialized(null, null, null, null, null);
        // No display name has been set in this test, so the label holds an empty string and not a
        // placeholder.
        Assert.Equal(string.Empty, header.DisplayName!.Value);
        Assert.NotNull(header.UserProfileSlot);
    }

    [Fact]
    public void The_header_buttons_and_counters_show_their_icons_from_the_icon_set()
    {
        using var test = new TestHost();
        test.StartAtTitle();
        // The media are installed before the header is made, so its icons can be found when it is
        // built. The test needs Locate to find the media folder.
        MediaContent.Install(test.Host, MediaContent.Locate()!);
        var header = FromTemplate<LobbyHeader>(test, LobbyHeaderAddress, 0);
        test.Run(0.1);

        // A missing icon child, image or sprite becomes "(none)", so a failure shows which button
        // lacks its icon instead of ending in a null reference.
        string[] IconsOf(params Zorvan.Engine.UI.Button?[] buttons) =>
            [.. buttons.Select(b => b!.Transform.Find("Icon")?.GetComponent<Zorvan.Engine.UI.Image>()?.Sprite?.Name ?? "(none)")];

        Assert.Equal(["iconMail", "iconAnnounce", "iconSetting"], IconsOf(header.MailButton, header.AnnounceButton, header.SettingButton));
        Assert.Equal(["currency01", "currency02", "currency03"], header.CurrencyPanelUis.Select(c => c.CurrencyImage!.Sprite?.Name ?? "(none)"));
        Assert.All(header.CurrencyPanelUis, c => Assert.Equal(1f, c.CurrencyImage!.Color.A));
        // A button with an icon shows no caption; an absent caption and an empty one are both
        // accepted.
        Assert.All(new[] { header.MailButton, header.AnnounceButton, header.SettingButton }, b =>
            Assert.Equal(string.Empty, b!.Transform.Find("Caption")?.GetComponent<Zorvan.Engine.UI.Text>()?.Value ?? string.Empty));
    }
}
