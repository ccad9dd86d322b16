using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.UI;
using static Zorvan.Testing.PictureColours;

namespace Zorvan.Desktop.Tests;

[CollectionDefinition(nameof(ScreensWindowTests), DisableParallelization = true)]
public sealed class ScreensWindowCollection;

/// <summary>
/// A new player's road in a real 1280 x 720 window against the local back end in the same process: the title
/// screen, the name popup, the main menu and the settings popup, each saved as a picture and checked by its pixels;
/// and over the title screen, the notice, the toast and the control layout editor in both languages.
/// </summary>
[Collection(nameof(ScreensWindowTests))]
[Trait(WindowTier.Length, WindowTier.Long)]
public class ScreensWindowTests
{
    private static readonly string[] Pictures =
    [
        "screens-title.png", "screens-name-popup.png", "screens-main-menu.png", "screens-settings.png",
        "screens-settings-graphics.png", "screens-settings-language.png", "screens-settings-account.png", "screens-settings-support.png",
        "screens-settings-en.png", "screens-main-menu-en.png", "screens-popup-en.png", "screens-toast-en.png", "screens-login.png",
        "screens-first-character-th.png", "screens-first-character-en.png",
        "screens-title-en.png", "screens-name-popup-en.png",
        "screens-settings-graphics-en.png", "screens-settings-language-en.png", "screens-settings-account-en.png", "screens-settings-support-en.png",
    ];

    /// <summary>The pictures of the settings popup's tabs and its English look, after the main menu's.</summary>
    private const int LastSettingsPicture = 8;

    private static readonly string[] LaterTabs = ["GraphicsTab", "LanguageTab", "AccountTab", "SupportTab"];

    [WindowFact]
    public void Title_name_popup_main_menu_and_settings_draw_as_laid_out() =>
        WindowProcess.Run<ScreensWindowTests>(nameof(Journey));

    public void Journey()
    {
        using var journey = WindowJourney.Begin("screens", Pictures);
        var paths = journey.Paths;
        // The menu's own look is checked here; the banner has a picture of its own.
        journey.Preferences.SetInt(Banner.ShowBannerKey, 1);
        var probe = new JourneyProbe(journey.Engine, paths);
        journey.StartGame(probe);

        var failure = journey.RunWindow("screens window test");

        Assert.Null(failure);
        Assert.True(probe.Finished, $"The journey stopped at {probe.Where}: " + journey.LastLines());
        var title = Load(paths[0]);
        var name = Load(paths[1]);
        var menu = Load(paths[2]);
        var firstThai = Load(paths[13]);
        var firstEnglish = Load(paths[14]);
        Assert.Equal((1280, 720), (title.Width, title.Height));
        // Title: the sky behind the logo and the lit ground below the walkers.
        AssertClose(ColorUtil.TryParseHexColor("#6EC6F0"), Average(title, 60, 60), 0.08f);
        Assert.True(Average(title, 640, 690).G > Average(title, 640, 690).B, "the ground is green");
        Assert.InRange(LightPixels(title, 340, 80, 940, 240), 2000, 90000);
        // Behind the walkers a meadow of trees, a fence, a bench, bushes and hills, not a bare field, in both languages.
        var meadows = new[] { paths[0], paths[15] }.Select(p => PictureColours.DistinctColours(Load(p), 100, 140, 1180, 390)).ToList();
        Assert.True(meadows.All(c => c >= 20), "colours behind the title's walkers: " + string.Join(", ", meadows));
        // The login panel fits the sign-in buttons it shows, the white Google button first, and ends below them.
        var login = Load(paths[12]);
        Assert.True(IsLight(Average(login, 460, 405)), "the Google button is white");
        Assert.True(Average(login, 640, 650).G > 0.8f, "the grass shows below the panel's last button");
        // The name popup's light card over the dimmed title, with its light name field.
        Assert.True(IsLight(Average(name, 640, 560)), "the name popup's card is light");
        Assert.True(IsLight(Average(name, 640, 305)), "the name field is light");
        Assert.True(Average(name, 60, 60).B < 0.5f, "the title is dimmed behind the popup");
        // The first-character screen in both languages: its blue backdrop, the green create button, the chosen
        // card in blue over the dark ones, the speed bar's cyan fill and the texts of the info panel.
        foreach (var first in new[] { firstThai, firstEnglish })
        {
            var backdropFirst = Average(first, 640, 705);
            Assert.True(backdropFirst.B > backdropFirst.R + 0.2f, $"the backdrop is blue: {backdropFirst}");
            var create = Average(first, 870, 618);
            Assert.True(create.G > create.R + 0.2f && create.G > create.B, $"the create button is green: {create}");
            var chosen = Average(first, 330, 112);
            Assert.True(chosen.B > 0.7f && chosen.B > chosen.R + 0.2f, $"the chosen card is blue: {chosen}");
            Assert.True(Average(first, 330, 205).B < 0.5f, "the other cards are dark");
            var speed = Average(first, 1000, 320);
            Assert.True(speed.R < 0.3f && speed.G > 0.75f && speed.B > 0.75f, $"the speed bar is cyan: {speed}");
            Assert.InRange(LightPixels(first, 800, 110, 1240, 300), 300, 60000);
        }
        Assert.NotEqual(LightPixels(firstThai, 800, 110, 1240, 300), LightPixels(firstEnglish, 800, 110, 1240, 300));
        // The main menu: its blue backdrop, the dark header bar along the top and the yellow start button on the right.
        var backdrop = Average(menu, 700, 400);
        Assert.True(backdrop.B > backdrop.R + 0.2f, $"the backdrop is blue: {backdrop}");
        Assert.True(Average(menu, 420, 91).B < 0.4f, "the header bar is dark");
        var start = Average(menu, 1060, 230);
        Assert.True(start.R > 0.85f && start.G > 0.55f && start.B < 0.4f, $"the start button is yellow: {start}");
        // The settings popup: its light card over the dimmed menu, one picture per tab, the same in English.
        for (var i = 3; i <= LastSettingsPicture; i++)
        {
            var settings = Load(paths[i]);
            Assert.True(IsLight(Average(settings, 600, 550)), $"{Pictures[i]}: the settings card is light");
            Assert.True(Average(settings, 40, 400).B < Average(menu, 40, 400).B, $"{Pictures[i]}: the menu is dimmed behind the popup");
        }
        for (var i = 17; i <= 20; i++)
        {
            var settings = Load(paths[i]);
            Assert.True(IsLight(Average(settings, 600, 550)), $"{Pictures[i]}: the settings card is light");
            Assert.True(ChangedPixels(Load(paths[i - 13]), settings, 300, 100, 1180, 620) > 200, $"{Pictures[i]}: the tab's words follow the language");
        }
        var english = Load(paths[LastSettingsPicture + 1]);
        Assert.True(Average(english, 700, 400).B > Average(english, 700, 400).R + 0.2f, "the English main menu is uncovered again");
        // The notice popup: the theme's light card, sized to its one line, over the dimmed menu.
        var popup = Load(paths[10]);
        Assert.True(IsLight(Average(popup, 640, 360)), "the notice popup's card is light");
        Assert.False(IsLight(Average(popup, 640, 200)), "the one-line notice's card is no taller than it needs");
        Assert.True(Average(popup, 60, 400).B < Average(english, 60, 400).B, "the menu is dimmed behind the notice");
        // The toast: the theme's dark pill slid in below the header, over the lighter backdrop.
        var toast = Load(paths[11]);
        Assert.True(Average(toast, 800, 105).B < Average(english, 800, 105).B - 0.3f, "the toast shows below the header");
        // The same screens in the other language: the same look with other words.
        var titleEnglish = Load(paths[15]);
        AssertClose(ColorUtil.TryParseHexColor("#6EC6F0"), Average(titleEnglish, 60, 60), 0.08f);
        Assert.True(ChangedPixels(title, titleEnglish, 240, 196, 1040, 266) > 200, "the title's subtitle follows the language");
        var nameEnglish = Load(paths[16]);
        Assert.True(IsLight(Average(nameEnglish, 640, 560)), "the English name popup's card is light");
        Assert.True(ChangedPixels(name, nameEnglish, 300, 120, 980, 260) > 200, "the name popup's heading and rule follow the language");
    }

    private static readonly string[] OverTitlePictures =
        ["screens-popup-th.png", "screens-toast-th.png", "screens-control-layout-th.png", "screens-control-layout-en.png"];

    [WindowFact]
    public void The_notice_the_toast_and_the_control_layout_editor_draw_in_Thai_and_English() =>
        WindowProcess.Run<ScreensWindowTests>(nameof(OverTitle));

    public void OverTitle()
    {
        using var journey = WindowJourney.Begin("screens", OverTitlePictures);
        var paths = journey.Paths;
        // The main menu's banner ticked away, so taps reach the menu.
        journey.Preferences.SetInt(Banner.ShowBannerKey, 1);
        var probe = new OverTitleProbe(journey.Engine, paths);
        journey.StartGame(probe);

        var failure = journey.RunWindow("screens window test");

        Assert.Null(failure);
        Assert.True(probe.Finished, $"The pictures stopped at {probe.Where}: " + journey.LastLines());
        // The Thai notice: the light card, sized to its one line, with its Thai heading and line.
        var popup = Load(paths[0]);
        Assert.True(IsLight(Average(popup, 640, 360)), "the Thai notice popup's card is light");
        Assert.False(IsLight(Average(popup, 640, 200)), "the one-line Thai notice's card is no taller than it needs");
        Assert.InRange(DarkPixels(popup, 340, 310, 880, 400), 100, 60000);
        // The Thai toast: a dark pill with white words below the top edge, the title's sky beside it.
        var toast = Load(paths[1]);
        Assert.True(Average(toast, 330, 105).B < 0.5f, $"the toast is dark: {Average(toast, 330, 105)}");
        Assert.True(Average(toast, 60, 105).B > 0.8f, "the title's sky shows beside the toast");
        Assert.InRange(LightPixels(toast, 420, 85, 860, 125), 50, 20000);
        // The control layout editor over the settings: the green jump and yellow item buttons where the template
        // anchors them to the right edge, over its dark curtain; its bar's words follow the language.
        foreach (var layout in new[] { Load(paths[2]), Load(paths[3]) })
        {
            var jump = Average(layout, 1160, 590);
            Assert.True(jump.G > jump.R + 0.2f && jump.G > jump.B, $"the jump button is green: {jump}");
            var item = Average(layout, 970, 580);
            Assert.True(item.R > 0.8f && item.G > 0.5f && item.B < 0.4f, $"the item button is yellow: {item}");
            Assert.True(Average(layout, 640, 400).B < 0.45f, "the editor covers the screen behind it");
        }
        Assert.True(ChangedPixels(Load(paths[2]), Load(paths[3]), 0, 0, 1280, 90) > 200, "the editor's bar follows the language");
    }

    /// <summary>Over the title screen in Thai: the notice, the toast, then the settings' control layout editor in Thai and English.</summary>
    private sealed class OverTitleProbe(EngineHost engine, string[] paths) : WindowScript(engine, paths, 6000)
    {
        protected override IEnumerable<WindowStep> Steps() =>
        [
            On("ShowNotice", g => Find<TitleScene>() is { Setup.IsCompleted: true } && Uncovered(g) && g.SceneNavigator.SmallLoading is null && Since > 30,
                (g, d) => g.NotifyManager.SetNotifyMessage(g.LocalizationManager.GetLocalization("warning"), g.LocalizationManager.GetLocalization("sorry_connection"))),
            On("SaveNotice", g => Since > 45, (g, d) =>
            {
                Save(0);
                g.NotifyManager.ClearNotify();
                g.NotifyManager.SetNotifySmallMessage(g.LocalizationManager.GetLocalization("mail_deleted"), 5f);
            }),
            On("SaveToast", g => ToastIn(g) && Since > 2, (g, d) =>
            {
                Save(1);
                g.ShowSetting();
            }),
            // Once the toast has gone, so the editor's pictures show the editor alone.
            On("OpenControlLayout", g => Find<SettingUi>() is not null && g.SceneNavigator.SmallLoading is null && Since > 200, (g, d) =>
            {
                var setting = Find<SettingUi>()!;
                d.Click(setting.Transform.Find("Panel/Tabs/GraphicsTab")!.GameObject);
                d.Click(setting.ControlButton!.GameObject);
            }),
            On("SaveControlLayout", g => Find<SettingUi>() is { ControlGroupSetting: not null } && Since > 30, (g, d) =>
            {
                Save(2);
                g.LocalizationManager.SetSystemLanguage(SystemLanguage.English);
                Pending = Frames.Delay(1.0);
            }),
            On("SaveControlLayoutInEnglish", g => Waited, (g, d) => Save(3)),
        ];
    }

    /// <summary>Walks the road step by step: tap, guest sign-in, a name, the first-character screen in Thai and English, create, the main menu, the settings.</summary>
    private sealed class JourneyProbe(EngineHost engine, string[] paths) : WindowScript(engine, paths, 9000)
    {
        protected override IEnumerable<WindowStep> Steps()
        {
            yield return On("SaveTitle", g => Find<TitleScene>() is { Setup.IsCompleted: true } && Uncovered(g) && Find<TitleAnimationSequence>() is { Characters.Count: > 0 } walkers
                                              && (walkers.Characters.Any(c => c.ActiveSelf) || Since > 900), (g, d) =>
            {
                Save(0);
                InEnglish(g);
            });
            yield return TapTitle(also: _ => Waited, first: g =>
            {
                Save(15);
                g.LocalizationManager.SetSystemLanguage(SystemLanguage.Thai);
            });
            yield return SignInAsNewGuest(first: _ => Save(12));
            yield return On("SaveNamePopup", g => OpenedNamePopup(g) is not null, (g, d) =>
            {
                Save(1);
                InEnglish(g);
            });
            yield return TypeAndConfirm("racer" + Guid.NewGuid().ToString("N")[..8], also: _ => Waited, first: g =>
            {
                Save(16);
                g.LocalizationManager.SetSystemLanguage(SystemLanguage.Thai);
            });
            yield return On(nameof(SettledFirstCharacterScreen), SettledFirstCharacterScreen, (g, d) =>
            {
                g.LocalizationManager.SetSystemLanguage(SystemLanguage.Thai);
                Pending = Frames.Delay(1.0);
            });
            yield return On("SaveFirstCharacter", _ => Waited, (g, d) =>
            {
                Save(13);
                InEnglish(g);
            });
            yield return CreateFirstCharacter(also: _ => Waited, first: g =>
            {
                Save(14);
                // The menu opens in Thai, as the settings' pictures expect.
                g.LocalizationManager.SetSystemLanguage(SystemLanguage.Thai);
            });
            yield return On("MainMenuReady", g => Find<MainGameScene>() is { IsReady: true } && Uncovered(g) && Since > 20, (g, d) => Pending = Frames.Delay(1.5));
            yield return On("OpenSettings", _ => Waited, (g, d) =>
            {
                Save(2);
                g.ShowSetting();
            });
            // A click while the spinner is up lands on its blocking layer: each step waits for it to go.
            yield return On("SaveSettings", g => Find<SettingUi>() is not null && Idle(g) && Since > 30, (g, d) =>
            {
                Save(3);
                ClickTab(d, LaterTabs[0]);
            });
            for (var i = 0; i < LaterTabs.Length; i++)
            {
                var tab = i;
                yield return On("Save" + LaterTabs[tab], g => Idle(g) && Since > 20, (g, d) =>
                {
                    Save(4 + tab);
                    if (tab < LaterTabs.Length - 1)
                    {
                        ClickTab(d, LaterTabs[tab + 1]);
                    }
                    else
                    {
                        g.LocalizationManager.SetSystemLanguage(SystemLanguage.English);
                        ClickTab(d, "SoundTab");
                    }
                });
            }
            yield return On("SaveSettingsInEnglish", g => Idle(g) && Since > 20, (g, d) =>
            {
                Save(8);
                ClickTab(d, LaterTabs[0]);
            });
            // The later tabs in English too.
            for (var i = 0; i < LaterTabs.Length; i++)
            {
                var tab = i;
                yield return On("Save" + LaterTabs[tab] + "InEnglish", g => Idle(g) && Since > 20, (g, d) =>
                {
                    Save(17 + tab);
                    if (tab < LaterTabs.Length - 1)
                    {
                        ClickTab(d, LaterTabs[tab + 1]);
                    }
                    else
                    {
                        d.Click(Find<SettingUi>()!.BackButton!.GameObject);
                    }
                });
            }
            yield return On("SaveMainMenuInEnglish", g => Find<SettingUi>() is null && Since > 30, (g, d) =>
            {
                Save(9);
                g.NotifyManager.SetNotifyMessage(g.LocalizationManager.GetLocalization("warning"), g.LocalizationManager.GetLocalization("sorry_connection"));
            });
            yield return On("SaveNotice", g => Since > 45, (g, d) =>
            {
                Save(10);
                g.NotifyManager.ClearNotify();
                g.NotifyManager.SetNotifySmallMessage(g.LocalizationManager.GetLocalization("mail_deleted"), 5f);
            });
            yield return On("SaveToast", g => ToastIn(g) && Since > 2, (g, d) => Save(11));
        }

        /// <summary>Switches to English; the next step waits a second for the words to follow.</summary>
        private void InEnglish(GameManager game)
        {
            game.LocalizationManager.SetSystemLanguage(SystemLanguage.English);
            Pending = Frames.Delay(1.0);
        }

        private static bool Idle(GameManager game) => game.SceneNavigator.SmallLoading is null;

        private void ClickTab(UiTestDriver driver, string tab) => driver.Click(Find<SettingUi>()!.Transform.Find("Panel/Tabs/" + tab)!.GameObject);
    }

    private static int DarkPixels(Texture picture, int x0, int y0, int x1, int y1)
    {
        var count = 0;
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
        {
            var c = picture.GetPixel(x, y);
            if (c.R < 0.35f && c.G < 0.35f && c.B < 0.5f) count++;
        }
        return count;
    }

    /// <summary>How many pixels of the box differ clearly between two pictures.</summary>
    private static int ChangedPixels(Texture a, Texture b, int x0, int y0, int x1, int y1)
    {
        var count = 0;
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
        {
            var p = a.GetPixel(x, y);
            var q = b.GetPixel(x, y);
            if (MathF.Abs(p.R - q.R) + MathF.Abs(p.G - q.G) + MathF.Abs(p.B - q.B) > 0.3f) count++;
        }
        return count;
    }

    private static bool IsLight(Color c) => c.R > 0.8f && c.G > 0.8f && c.B > 0.8f;

    private static int LightPixels(Texture picture, int x0, int y0, int x1, int y1)
    {
        var count = 0;
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
        {
            var c = picture.GetPixel(x, y);
            if (c.R > 0.9f && c.G > 0.9f && c.B > 0.9f) count++;
        }
        return count;
    }
}
