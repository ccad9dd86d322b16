/*
 * Assembles the settings popup as a tree of objects and returns its root. Build makes the frame
 * first, then five empty sections with a tab for each, then lets one helper per section fill it
 * and return the component that SettingUi keeps. SettingTabs does the switching between sections,
 * while SettingUi holds the references to the section components and the shared buttons. The root
 * stays inactive until all references are assigned, so the order of the steps in Build matters.
 */
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.Text;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Screens;

/// <summary>Builds the settings popup template: a dimmed screen, a panel with a tab column, the sections and Back and Save.</summary>
public static class SettingUiBuilder
{
    public const float PanelWidth = 1100;
    public const float PanelHeight = 620;

    public static GameObject Build()
    {
        var root = UiFactory.Rect("SettingPopup", null, typeof(Canvas)).Stretch();
        // Inactive while it is being assembled, so that the components added below do not wake
        // with their references still null. The matching activation is the last step before the
        // return.
        root.GameObject.SetActive(false);
        var canvas = root.GetComponent<Canvas>()!;
        // Gives the popup its own place in the sorting, at 600, instead of the order of the canvas
        // it is put under.
        canvas.OverrideSorting = true;
        canvas.SortingOrder = 600;
        // Created before the panel so that it lies behind it.
        var backdrop = UiFactory.Panel("Backdrop", root, CorePalette.Backdrop);
        backdrop.RectTransform.Stretch();
        var panel = UiFactory.Panel("Panel", root, CorePalette.Panel);
        panel.RectTransform.Place(0, 0, PanelWidth, PanelHeight);
        ScreenWidgets.PanelLabel("Heading", panel.Transform, "Settings", 38, 0, 270, 600, 60).Bold = true;

        var setting = root.AddComponent<SettingUi>();
        var tabs = root.AddComponent<SettingTabs>();
        // The order here sets the order of the tabs from top to bottom, and the fixed indexes 0 to
        // 4 used below depend on it. Moving an entry means changing those indexes too.
        var sections = new (string Name, GameObject Section)[]
        {
            ("Sound", Section("SoundSection", panel.Transform)),
            ("Graphics", Section("GraphicSection", panel.Transform)),
            ("Language", Section("LanguageSection", panel.Transform)),
            ("Account", Section("AccountSection", panel.Transform)),
            ("Support", Section("SupportSection", panel.Transform)),
        };
        for (var i = 0; i < sections.Length; i++)
        {
            // Tabs step down by 80 with a height of 66, leaving 14 between them: the y values are
            // 170, 90, 10, -70 and -150. The object name is the section name plus "Tab", which
            // FindTab relies on.
            var tab = ScreenWidgets.PlacedButton(sections[i].Name + "Tab", panel.Transform, sections[i].Name, SettingTabs.Unselected, -430, 170 - (i * 80), 200, 66, 26);
            tabs.Add(tab, sections[i].Section);
        }

        setting.AudioSetting = BuildAudio(sections[0].Section);
        (setting.GraphicSetting, setting.ControlButton) = BuildGraphics(sections[1].Section);
        setting.LanguageSetting = BuildLanguage(sections[2].Section);
        setting.AccountSetting = BuildAccount(sections[3].Section);
        // Holds the tab button's object, not the section that the button opens. The name must
        // match "Account" plus "Tab" from the loop above.
        setting.AccountSection = FindTab(panel.Transform, "AccountTab");
        setting.SupportSetting = BuildSupport(sections[4].Section);
        // The account tab goes with its section: on the main menu only.
        tabs.Select(sections[0].Section);

        setting.BackButton = ScreenWidgets.PlacedButton("Back", panel.Transform, "Back", CorePalette.Cancel, 190, -255, 220, 70);
        setting.SaveButton = ScreenWidgets.PlacedButton("Save", panel.Transform, "Save", CorePalette.Accept, 420, -255, 220, 70);
        setting.CheatButton = ScreenWidgets.PlacedButton("Cheat", panel.Transform, "Cheat", Color.Black, -430, -255, 200, 60, 22);
        root.GameObject.SetActive(true);
        return root.GameObject;
    }

    /// <summary>
    /// A renamed tab fails here, while the popup is being built, with the missing name in the
    /// message, instead of leaving a null reference to surface later.
    /// </summary>
    private static GameObject FindTab(Transform panel, string name) =>
        panel.Find(name)?.GameObject ?? throw new InvalidOperationException("No tab " + name);

    /// <summary>
    /// All sections share this rectangle and overlap, which works because SettingTabs keeps just
    /// one active. Centred at 130 and 780 wide, it spans -260 to 520, clear of the tab column that
    /// ends at -330.
    /// </summary>
    private static GameObject Section(string name, Transform panel)
    {
        var section = UiFactory.Rect(name, panel);
        section.Place(130, 0, 780, 440);
        return section.GameObject;
    }

    /// <summary>
    /// Makes four rows of label, slider and number field, then assigns them to the component by
    /// index.
    /// </summary>
    private static AudioSetting BuildAudio(GameObject section)
    {
        var audio = section.AddComponent<AudioSetting>();
        string[] names = ["Master", "Music", "Effects", "Ambience"];
        // Both arrays hold four entries while the loop follows names, so a fifth name needs larger
        // arrays and its own properties below.
        var sliders = new Slider[4];
        var inputs = new InputField[4];
        for (var i = 0; i < names.Length; i++)
        {
            // Rows are 95 apart: 150, 55, -40 and -135.
            var y = 150 - (i * 95);
            ScreenWidgets.PanelLabel(names[i] + "Label", section.Transform, names[i], 28, -290, y, 200, 50, TextAnchor.MiddleLeft);
            sliders[i] = ScreenWidgets.Slider(names[i] + "Slider", section.Transform, 20, y, 400, 26);
            inputs[i] = ScreenWidgets.TextField(names[i] + "Input", section.Transform, 320, y, 110, 54, "0");
            inputs[i].ContentType = ContentType.DecimalNumber;
        }

        // Index and property must follow the order of names: Master, Music, Effects, Ambience. A
        // swap would compile and connect a row to the wrong volume.
        audio.MasterSoundSlider = sliders[0];
        audio.MusicSoundSlider = sliders[1];
        audio.SfxSoundSlider = sliders[2];
        audio.AmbientSoundSlider = sliders[3];
        audio.MasterSoundInput = inputs[0];
        audio.MusicSoundInput = inputs[1];
        audio.SfxSoundInput = inputs[2];
        audio.AmbientSoundInput = inputs[3];
        return audio;
    }

    /// <summary>
    /// The control layout button is returned beside the component because SettingUi, not
    /// GraphicSetting, keeps the reference to it.
    /// </summary>
    private static (GraphicSetting, Button) BuildGraphics(GameObject section)
    {
        var graphics = section.AddComponent<GraphicSetting>();
        ScreenWidgets.PanelLabel("QualityLabel", section.Transform, "Quality", 28, -250, 150, 260, 50, TextAnchor.MiddleLeft);
        // The options come from GraphicSetting's own lists, so a chosen index refers to the same
        // position in those lists.
        graphics.GraphicDropdown = ScreenWidgets.Dropdown("GraphicDropdown", section.Transform, 130, 150, 380, 56, GraphicSetting.QualityKeys);
        ScreenWidgets.PanelLabel("FpsLabel", section.Transform, "Frame rate", 28, -250, 60, 260, 50, TextAnchor.MiddleLeft);
        graphics.FpsDropdown = ScreenWidgets.Dropdown("FpsDropdown", section.Transform, 130, 60, 380, 56, GraphicSetting.FrameRates);
        var control = ScreenWidgets.PlacedButton("Control", section.Transform, "Control layout", CorePalette.Neutral, 130, -60, 380, 70);
        var fps = UiFactory.Label("Fps", section.Transform, string.Empty, 22);
        fps.Color = CorePalette.PanelText;
        fps.RectTransform.Place(130, -150, 380, 40);
        // The display component sits on the label that it is given to write to, so the two share
        // one lifetime.
        fps.AddComponent<FpsDisplay>().FpsText = fps;
        return (graphics, control);
    }

    private static LanguageSetting BuildLanguage(GameObject section)
    {
        var language = section.AddComponent<LanguageSetting>();
        ScreenWidgets.PanelLabel("LanguageLabel", section.Transform, "Language", 28, -250, 150, 260, 50, TextAnchor.MiddleLeft);
        // Option order gives the index: "thai" is 0 and "english" is 1.
        language.LanguageDropdown = ScreenWidgets.Dropdown("LanguageDropdown", section.Transform, 130, 150, 380, 56, ["thai", "english"]);
        return language;
    }

    /// <summary>
    /// Link and account buttons form two columns at x -190 and 190; each is 360 wide, which leaves
    /// a gap of 20. The delete button stands alone and centred below them.
    /// </summary>
    private static AccountSetting BuildAccount(GameObject section)
    {
        var account = section.AddComponent<AccountSetting>();
        account.LinkGoogle = ScreenWidgets.PlacedButton("LinkGoogle", section.Transform, "Google", ColorUtil.TryParseHexColor("#E8453C"), -190, 150, 360, 66, 24);
        // The captions of the Google and Facebook buttons are kept as well, so AccountSetting can
        // reach those texts without searching for them.
        account.GoogleButtonText = Caption(account.LinkGoogle);
        account.LinkFacebook = ScreenWidgets.PlacedButton("LinkFacebook", section.Transform, "Facebook", ColorUtil.TryParseHexColor("#3B5998"), 190, 150, 360, 66, 24);
        account.FacebookButtonText = Caption(account.LinkFacebook);
        account.LinkIos = ScreenWidgets.PlacedButton("LinkApple", section.Transform, "Apple", Color.Black, -190, 60, 360, 66, 24);
        account.LogoutButton = ScreenWidgets.PlacedButton("Logout", section.Transform, "Log out", CorePalette.Neutral, 190, 60, 360, 66, 24);
        account.TerminateButton = ScreenWidgets.PlacedButton("Terminate", section.Transform, "Delete account", CorePalette.Cancel, 0, -60, 360, 66, 24);
        return account;
    }

    private static SupportSetting BuildSupport(GameObject section)
    {
        var support = section.AddComponent<SupportSetting>();
        support.TermOfServiceButton = ScreenWidgets.PlacedButton("TermsOfService", section.Transform, "Terms of service", CorePalette.Neutral, 0, 150, 420, 66, 24);
        support.PrivacyButton = ScreenWidgets.PlacedButton("Privacy", section.Transform, "Privacy", CorePalette.Neutral, 0, 60, 420, 66, 24);
        return support;
    }

    /// <summary>
    /// Relies on UiFactory.Button naming its text child "Caption". The null checks are suppressed,
    /// so a different name ends in a NullReferenceException while the popup is built.
    /// </summary>
    private static UiText Caption(Button button) => button.Transform.Find("Caption")!.GetComponent<UiText>()!;
}
