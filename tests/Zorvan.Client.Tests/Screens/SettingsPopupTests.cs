/*
 * Checks the settings popup in two ways. The theories call AudioSetting's static conversions
 * between slider value, decibels and typed text directly, with no game running. The facts start a
 * whole game in ScreenTestGame, open the popup through OpenFromTitle, change a widget, close with
 * Save or Back, and compare engine state and PlayerPreferences before and after. A closed popup is
 * destroyed, so a SettingUi and the sections read from it are fetched again after reopening. The
 * facts build their own games, while the LocalBackend is shared by the class.
 */
using Zorvan.Client.Tests.Backend;
using Zorvan.Engine;
using Zorvan.Engine.Preferences;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Tests.Screens;

/// <summary>The settings popup opened from the title screen's settings button, driven through its widgets.</summary>
public sealed class SettingsPopupTests(LocalBackend backend) : IClassFixture<LocalBackend>
{
    /// <summary>
    /// The curve is 20 * log10(slider): 0.5 gives -6.0206 and 0.1 gives -20. 0.0001 lands exactly
    /// on the floor of -80, and 0, whose logarithm is minus infinity, must be held to that same
    /// floor.
    /// </summary>
    public static TheoryData<float, float> SliderDecibels => new()
    {
        { 1f, 0f },
        { 0.5f, -6.0206f },
        { 0.1f, -20f },
        { 0.0001f, -80f },
        { 0f, -80f },
    };

    [Theory]
    [MemberData(nameof(SliderDecibels))]
    public void A_slider_value_is_twenty_times_its_log_in_decibels_held_to_the_engines_floor(float slider, float decibels) =>
        Assert.Equal(decibels, AudioSetting.SliderToVolume(slider), 3);

    /// <summary>
    /// 0.123 is 12.3 hundredths and reads "13". Because of the rounding up, 0.001 reads "1", so a
    /// faint but audible volume is not shown as "0".
    /// </summary>
    public static TheoryData<float, string> SliderTexts => new()
    {
        { 1f, "100" },
        { 0.5f, "50" },
        { 0.123f, "13" },
        { 0.001f, "1" },
        { 0f, "0" },
    };

    [Theory]
    [MemberData(nameof(SliderTexts))]
    public void A_fields_number_is_the_slider_value_in_hundredths_rounded_up(float slider, string text) =>
        Assert.Equal(text, AudioSetting.SliderText(slider));

    /// <summary>
    /// "150" becomes 1.5 and is cut to 1, while "12.5" keeps its fraction as 0.125. Text that is no
    /// number gives 0. "NaN" has its own row because it parses as a float and would pass through an
    /// ordinary clamp unchanged.
    /// </summary>
    public static TheoryData<string, float> TypedVolumes => new()
    {
        { "50", 0.5f },
        { "100", 1f },
        { "150", 1f },
        { "-20", 0f },
        { "abc", 0f },
        { "", 0f },
        { "NaN", 0f },
        { "1e30", 1f },
        { "12.5", 0.125f },
    };

    [Theory]
    [MemberData(nameof(TypedVolumes))]
    public void A_typed_volume_is_divided_by_a_hundred_and_held_to_zero_to_one_hundred(string typed, float slider) =>
        Assert.Equal(slider, AudioSetting.TypedToSlider(typed), 4);

    /// <summary>
    /// Follows one volume through three places: the widgets, the audio engine and the stored
    /// preference. Typing moves the first two, Save writes the third, and Back copies the third
    /// back over the others' effect.
    /// </summary>
    [Fact]
    public void Typing_a_volume_is_heard_at_once_Save_stores_it_and_Back_restores_the_stored_value()
    {
        using var game = new ScreenTestGame(backend);
        var title = game.StartAtTitle();
        var audioEngine = game.Game.SoundManager.AudioManager!;
        var engineBefore = audioEngine.BgmVolume;

        var setting = OpenFromTitle(game, title);
        var audio = setting.AudioSetting!;
        // The engine holds decibels, so the expected text comes from the inverse of the slider
        // curve, 10^(dB / 20): 0 dB gives 1 and reads "100".
        Assert.Equal(AudioSetting.SliderText(MathF.Pow(10, engineBefore / 20)), audio.MusicSoundInput!.Value);
        TypeAndEndEdit(game, audio.MusicSoundInput!, "50");
        Assert.Equal(0.5f, audio.MusicSoundSlider!.Value, 4);
        Assert.Equal(-6.0206f, audioEngine.BgmVolume, 3);
        // The engine already plays at the typed volume, yet the preference has no key until Save.
        Assert.False(PlayerPreferences.HasKey(AudioSetting.BgmKey));
        game.Click(setting.SaveButton);
        game.RunUntil(() => !setting.IsAlive(), "The popup closing on Save");
        Assert.Equal(0.5f, PlayerPreferences.GetFloat(AudioSetting.BgmKey), 4);

        setting = OpenFromTitle(game, title);
        audio = setting.AudioSetting!;
        Assert.Equal("50", audio.MusicSoundInput!.Value);
        // 150 is over the limit, so ending the edit rewrites the field to "100" and the engine
        // goes to full volume, 0 dB. That moves it away from the stored -6.0206 dB, which gives
        // Back something to restore.
        TypeAndEndEdit(game, audio.MusicSoundInput!, "150");
        Assert.Equal("100", audio.MusicSoundInput.Value);
        Assert.Equal(0f, audioEngine.BgmVolume, 3);
        game.Click(setting.BackButton);
        game.RunUntil(() => !setting.IsAlive(), "The popup closing on Back");
        Assert.Equal(-6.0206f, audioEngine.BgmVolume, 3);
        Assert.Equal(0.5f, PlayerPreferences.GetFloat(AudioSetting.BgmKey), 4);
    }

    /// <summary>
    /// Opens the popup three times in one game, since a pending choice leaking from one opening to
    /// the next would show only at a later Save.
    /// </summary>
    [Fact]
    public void A_graphics_choice_waits_for_Save_and_one_abandoned_with_Back_is_not_applied_by_a_later_Save()
    {
        using var game = new ScreenTestGame(backend);
        var title = game.StartAtTitle();
        var quality = QualitySettings.Of(game.Host);
        Assert.Equal(2, quality.Level);

        var setting = OpenFromTitle(game, title);
        Assert.Equal(2, setting.GraphicSetting!.GraphicDropdown!.Value);
        // The dropdown's Value is an index into Options, so the frame rate shown is read from the
        // option's text.
        Assert.Equal("30", setting.GraphicSetting.FpsDropdown!.Options[setting.GraphicSetting.FpsDropdown.Value].Text);
        setting.GraphicSetting.GraphicDropdown.Value = 5;
        Assert.Equal(2, quality.Level);
        game.Click(setting.BackButton);
        game.RunUntil(() => !setting.IsAlive(), "The popup closing on Back");

        // This opening touches the frame rate and leaves the quality alone. If the abandoned 5 had
        // survived, this Save would apply it.
        setting = OpenFromTitle(game, title);
        setting.GraphicSetting!.FpsDropdown!.Value = 1;
        Assert.Equal(30, game.Host.TargetFrameRate);
        game.Click(setting.SaveButton);
        game.RunUntil(() => !setting.IsAlive(), "The popup closing on Save");
        Assert.Equal(2, quality.Level);
        // Save stores the quality level even though it was not changed here. For the frame rate it
        // stores the rate, 60, and not the option's index, 1.
        Assert.Equal(2, PlayerPreferences.GetInt(GraphicQualityManager.KEY_GRAPHIC));
        Assert.Equal(60, game.Host.TargetFrameRate);
        Assert.Equal(60, PlayerPreferences.GetInt(GraphicQualityManager.KEY_FPS));

        setting = OpenFromTitle(game, title);
        setting.GraphicSetting!.GraphicDropdown!.Value = 4;
        game.Click(setting.SaveButton);
        game.RunUntil(() => !setting.IsAlive(), "The popup closing on Save");
        Assert.Equal(4, quality.Level);
        Assert.Equal(4, PlayerPreferences.GetInt(GraphicQualityManager.KEY_GRAPHIC));
        Assert.Equal(60, game.Host.TargetFrameRate);
    }

    /// <summary>
    /// Reads the result from the view handed to the renderer, which shows that the level reaches
    /// the drawing and not just the QualitySettings.
    /// </summary>
    [Fact]
    public void A_saved_graphics_level_changes_how_the_next_frame_is_drawn_and_a_pending_one_does_not()
    {
        using var game = new ScreenTestGame(backend);
        var drawn = new NullRenderBackend(new ScreenSize(1280, 720));
        // The recording backend is installed before the title starts, so the title's own frames
        // are already captured in LastScreenView.
        RenderSystem.Install(game.Host, drawn);
        var title = game.StartAtTitle();
        Assert.Equal(1f, drawn.LastScreenView?.RenderScale);

        var setting = OpenFromTitle(game, title);
        setting.GraphicSetting!.GraphicDropdown!.Value = 0;
        game.Step();
        Assert.Equal(1f, drawn.LastScreenView?.RenderScale);
        game.Click(setting.SaveButton);
        game.Step();
        // The title's picture at half the window's size with one light per surface, at once.
        Assert.Equal(new NullRenderBackend.ScreenViewSettings(0.5f, 1, drawn.LastScreenView!.Value.Lights), drawn.LastScreenView);
        game.RunUntil(() => !setting.IsAlive(), "The popup closing on Save");

        setting = OpenFromTitle(game, title);
        setting.GraphicSetting!.GraphicDropdown!.Value = 5;
        game.Click(setting.SaveButton);
        game.Step();
        // Lights is copied from the recorded view itself, so this equality tests the other two
        // values: level 5 draws at one and a half times the size with three lights per surface,
        // where level 0 gave 0.5 and one.
        Assert.Equal(new NullRenderBackend.ScreenViewSettings(1.5f, 3, drawn.LastScreenView!.Value.Lights), drawn.LastScreenView);
    }

    [Fact]
    public void A_language_choice_changes_nothing_until_Save_switches_every_text()
    {
        using var game = new ScreenTestGame(backend);
        var title = game.StartAtTitle();
        var texts = game.Game.LocalizationManager;
        Assert.Equal(SystemLanguage.Thai, texts.CurrentLanguage);
        var thaiLoading = texts.GetLocalization("loading");

        var setting = OpenFromTitle(game, title);
        // The dropdown's index is used as the SystemLanguage number, so the options must stay in
        // the enum's order.
        setting.LanguageSetting!.LanguageDropdown!.Value = (int)SystemLanguage.English;
        Assert.Equal(SystemLanguage.Thai, texts.CurrentLanguage);
        game.Click(setting.BackButton);
        game.RunUntil(() => !setting.IsAlive(), "The popup closing on Back");
        Assert.Equal(SystemLanguage.Thai, texts.CurrentLanguage);

        setting = OpenFromTitle(game, title);
        // The new popup shows the language in force, which proves that the choice dropped with
        // Back was not kept.
        Assert.Equal((int)SystemLanguage.Thai, setting.LanguageSetting!.LanguageDropdown!.Value);
        setting.LanguageSetting.LanguageDropdown.Value = (int)SystemLanguage.English;
        game.Click(setting.SaveButton);
        game.RunUntil(() => !setting.IsAlive(), "The popup closing on Save");
        Assert.Equal(SystemLanguage.English, texts.CurrentLanguage);
        Assert.NotEqual(thaiLoading, texts.GetLocalization("loading"));
    }

    [Fact]
    public void A_language_listener_that_throws_is_logged_and_the_switch_still_completes_for_every_text_and_the_next_start()
    {
        string folder;
        using (var game = new ScreenTestGame(backend))
        {
            folder = game.DeviceFolder;
            var title = game.StartAtTitle();
            var texts = game.Game.LocalizationManager;
            var later = new List<SystemLanguage>();
            // The throwing listener is registered before the recording one, so the entry in later
            // shows that the notification carried on past the exception.
            texts.AddEventOnLanguageChange(_ => throw new InvalidOperationException("a screen's listener broke"));
            texts.AddEventOnLanguageChange(later.Add);

            var setting = OpenFromTitle(game, title);
            setting.LanguageSetting!.LanguageDropdown!.Value = (int)SystemLanguage.English;
            game.Click(setting.SaveButton);
            game.RunUntil(() => !setting.IsAlive(), "The popup closing on Save");
            game.Run(0.5);

            Assert.Equal(SystemLanguage.English, texts.CurrentLanguage);
            Assert.Equal([SystemLanguage.English], later);
            Assert.Contains(game.Errors, e => e.StartsWith("A language-change listener failed: a screen's listener broke", StringComparison.Ordinal));
            var all = new List<LocalizationHandler>();
            game.Host.Components.Of<LocalizationHandler>().CopyTo(all);
            // Just the enabled handlers of the Normal type with a text mesh are held to the plain
            // table text. The NotEmpty check matters because Assert.All passes on an empty list.
            var labels = all.Where(l => l.IsActiveAndEnabled && l.TextMesh is not null && l.TextType == LocalizationHandler.Type.Normal).ToList();
            Assert.NotEmpty(labels);
            Assert.All(labels, l => Assert.Equal(texts.GetLocalization(l.Key), l.TextMesh!.Value));
            Assert.Equal("Loading", texts.GetLocalization("loading"));
        }

        // The first game is disposed by now, so the language can reach this one only through what
        // was left in the device folder.
        using var again = new ScreenTestGame(backend, folder);
        again.StartAtTitle();
        Assert.Equal(SystemLanguage.English, again.Game.LocalizationManager.CurrentLanguage);
    }

    [Fact]
    public void The_account_tab_is_hidden_off_the_main_menu_and_the_control_button_opens_one_editor_at_a_time()
    {
        using var game = new ScreenTestGame(backend);
        var title = game.StartAtTitle();
        var setting = OpenFromTitle(game, title);
        Assert.False(setting.AccountSection!.ActiveSelf);
        Assert.True(setting.CheatButton!.GameObject.ActiveSelf is false);

        game.Driver.Click(setting.Transform.Find("Panel/Tabs/GraphicsTab")!.GameObject);
        game.Step();
        Assert.True(setting.ControlButton!.IsInteractable());
        // Two clicks come before the wait for the editor, and the extra 0.3 seconds give a second
        // editor time to appear before the count.
        game.Click(setting.ControlButton);
        game.Click(setting.ControlButton);
        game.RunUntil(() => setting.ControlGroupSetting is not null, "The editor");
        game.Run(0.3);
        Assert.Equal(1, game.Host.Components.Of<ControlGroupSetting>().Count);

        var editor = setting.ControlGroupSetting!;
        game.Click(editor.LeaveButton);
        game.RunUntil(() => !editor.IsAlive(), "The editor leaving");
        Assert.True(setting.IsAlive());
        game.Click(setting.ControlButton);
        game.RunUntil(() => setting.ControlGroupSetting is not null, "A new editor after leaving");
    }

    [Fact]
    public void Closing_the_popup_by_Back_or_Save_also_closes_the_developer_console()
    {
        using var game = new ScreenTestGame(backend);
        var title = game.StartAtTitle();
        var console = GameManager.Instance!.CheatManager!;
        // The buttons are picked by functions because each round opens a new popup, whose buttons
        // do not exist yet when the array is built.
        foreach (var close in new Func<SettingUi, Button?>[] { s => s.BackButton, s => s.SaveButton })
        {
            var setting = OpenFromTitle(game, title);
            console.Initialize();
            // ToggleCheat flips the state, so the second round depends on the first close having
            // shut the console. The next assert checks that it really is open before the popup
            // closes.
            console.ToggleCheat();
            Assert.True(console.isCheatOpen && console.cheatPanel!.ActiveSelf);

            game.Click(close(setting));
            game.RunUntil(() => !setting.IsAlive(), "The popup closing");

            Assert.False(console.isCheatOpen);
            Assert.False(console.cheatPanel!.ActiveSelf);
        }
    }

    /// <summary>
    /// Finding the popup is not enough: the wait also requires all four entries in VolumeMap, so
    /// that tests do not touch the sound widgets before they are set up. One more frame then runs
    /// before the popup is handed over.
    /// </summary>
    private static SettingUi OpenFromTitle(ScreenTestGame game, TitleScene title)
    {
        game.Click(title.SettingButton);
        SettingUi? setting = null;
        game.RunUntil(() => (setting = game.Find<SettingUi>()) is not null && setting.AudioSetting!.VolumeMap.Count == 4, "The settings popup");
        game.Step();
        return setting!;
    }

    /// <summary>
    /// Replaces the field's text as a player would. The old text is cleared without a change event,
    /// otherwise the typed characters would join it and a volume of zero could be heard in between.
    /// </summary>
    private static void TypeAndEndEdit(ScreenTestGame game, InputField field, string text)
    {
        game.Driver.Click(field.GameObject);
        field.SetTextWithoutNotify(string.Empty);
        game.Driver.Type(text);
        game.Driver.Key(UiKey.Enter);
        game.Step();
        // The edit's result is applied when editing ends, so a field still focused after Enter is
        // deselected by hand.
        if (field.IsFocused)
            field.OnDeselect();
    }
}
