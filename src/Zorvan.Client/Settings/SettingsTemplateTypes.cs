/*
 * Binds the string names used in templates to the settings popup's components and to the setters
 * that fill their properties. Register handles the popup and its sections, then passes the same
 * TemplateComponentTypes to ControlLayoutParts for the layout editor and its handles. The strings
 * are a contract with the template data, so renaming one here means renaming it there too. Nothing
 * is wired at this point: the components attach their listeners later, in Awake, Start or their
 * own initializers, from the properties filled here.
 */
using Zorvan.Engine;
using Zorvan.Engine.Templates;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Settings;

/// <summary>The settings popup's components as templates name them: its tabs and the control layout editor.</summary>
public static class SettingsTemplateTypes
{
    public static void Register(TemplateComponentTypes types)
    {
        ArgumentNullException.ThrowIfNull(types);
        // SettingUi reaches these through null-conditional calls in Awake and Start, so a
        // reference left null gives a button or section that does nothing rather than an
        // exception. The name "accountTab" fills AccountSection, the object that
        // OnSettingSceneChange shows or hides. ControlGroupSetting is not bound here because
        // ShowControlGroup creates the editor on demand.
        types.Register<SettingUi>("SettingUi")
            .Reference<Button>("backButton", (c, r) => c.BackButton = r)
            .Reference<Button>("saveButton", (c, r) => c.SaveButton = r)
            .Reference<Button>("controlButton", (c, r) => c.ControlButton = r)
            .Reference<Button>("cheatButton", (c, r) => c.CheatButton = r)
            .Reference<AudioSetting>("audioSetting", (c, r) => c.AudioSetting = r)
            .Reference<AccountSetting>("accountSetting", (c, r) => c.AccountSetting = r)
            .Reference<GameObject>("accountTab", (c, r) => c.AccountSection = r)
            .Reference<GraphicSetting>("graphicSetting", (c, r) => c.GraphicSetting = r)
            .Reference<SupportSetting>("supportSetting", (c, r) => c.SupportSetting = r)
            .Reference<LanguageSetting>("languageSetting", (c, r) => c.LanguageSetting = r);
        // Tabs and sections are matched by position: the second entry of "tabs" opens the second
        // entry of "sections". SettingTabs.Awake throws when the counts differ, for example 3 tabs
        // for 2 sections, but it can't notice a wrong order. Without the two style properties the
        // defaults "tab" and "tabSelected" stay.
        types.Register<SettingTabs>("SettingTabs")
            .Property("style", (c, v) => c.TabStyle = v.String())
            .Property("selectedStyle", (c, v) => c.SelectedTabStyle = v.String())
            .References<Button>("tabs", (c, r) => c.TabButtons = r)
            .References<GameObject>("sections", (c, r) => c.Sections = r);
        // Each of the four volumes has a slider and an input field, so a new volume needs both
        // bindings.
        types.Register<AudioSetting>("AudioSetting")
            .Reference<Slider>("masterSlider", (c, r) => c.MasterSoundSlider = r)
            .Reference<Slider>("musicSlider", (c, r) => c.MusicSoundSlider = r)
            .Reference<Slider>("sfxSlider", (c, r) => c.SfxSoundSlider = r)
            .Reference<Slider>("ambientSlider", (c, r) => c.AmbientSoundSlider = r)
            .Reference<InputField>("masterInput", (c, r) => c.MasterSoundInput = r)
            .Reference<InputField>("musicInput", (c, r) => c.MusicSoundInput = r)
            .Reference<InputField>("sfxInput", (c, r) => c.SfxSoundInput = r)
            .Reference<InputField>("ambientInput", (c, r) => c.AmbientSoundInput = r);
        types.Register<GraphicSetting>("GraphicSetting")
            .Reference<Dropdown>("graphicDropdown", (c, r) => c.GraphicDropdown = r)
            .Reference<Dropdown>("fpsDropdown", (c, r) => c.FpsDropdown = r);
        types.Register<LanguageSetting>("LanguageSetting")
            .Reference<Dropdown>("languageDropdown", (c, r) => c.LanguageDropdown = r);
        // Template names and property names differ here: "linkApple" fills LinkIos. Only the
        // Google and Facebook buttons have a text reference beside them.
        types.Register<AccountSetting>("AccountSetting")
            .Reference<Button>("linkGoogle", (c, r) => c.LinkGoogle = r)
            .Reference<UiText>("googleText", (c, r) => c.GoogleButtonText = r)
            .Reference<Button>("linkFacebook", (c, r) => c.LinkFacebook = r)
            .Reference<UiText>("facebookText", (c, r) => c.FacebookButtonText = r)
            .Reference<Button>("linkApple", (c, r) => c.LinkIos = r)
            .Reference<Button>("logoutButton", (c, r) => c.LogoutButton = r)
            .Reference<Button>("terminateButton", (c, r) => c.TerminateButton = r);
        types.Register<SupportSetting>("SupportSetting")
            .Reference<Button>("termsButton", (c, r) => c.TermOfServiceButton = r)
            .Reference<Button>("privacyButton", (c, r) => c.PrivacyButton = r);
        // The editor is created from its own template when the player opens it, and
        // SettingUi.ShowControlGroup throws if the created object carries no ControlGroupSetting,
        // so its types are registered along with the popup's.
        ControlLayoutParts(types);
    }

    /// <summary>The control layout editor and its editable controls with their move and size handles.</summary>
    private static void ControlLayoutParts(TemplateComponentTypes types)
    {
        // The joystick area and the four action buttons are bound as UiControlSetting, the wrapper
        // that makes a box movable and sizable, while "joystick" and "travel" are plain boxes.
        // Only the joystick controller and the mode button are marked as not required.
        types.Register<ControlGroupSetting>("ControlGroupSetting")
            .Reference<UiControlSetting>("joystickArea", (c, r) => c.JoystickAreaRect = r)
            .Reference<RectTransform>("joystick", (c, r) => c.Joystick = r)
            .Reference<JoystickController>("joystickController", (c, r) => c.JoystickController = r, required: false)
            .Reference<RectTransform>("travel", (c, r) => c.OffsetVisualizeRect = r)
            .Reference<UiControlSetting>("jumpButton", (c, r) => c.JumpButtonRect = r)
            .Reference<UiControlSetting>("itemButton", (c, r) => c.ItemButtonRect = r)
            .Reference<UiControlSetting>("dashButton", (c, r) => c.DashButtonRect = r)
            .Reference<UiControlSetting>("angryButton", (c, r) => c.AngryButtonRect = r)
            .Reference<Button>("saveButton", (c, r) => c.SaveButton = r)
            .Reference<Button>("modeButton", (c, r) => c.ModeButton = r, required: false)
            .Reference<Button>("resetButton", (c, r) => c.ResetButton = r)
            .Reference<Button>("leaveButton", (c, r) => c.LeaveButton = r)
            .Reference<InputField>("joySizeInput", (c, r) => c.JoySizeInput = r)
            .Reference<InputField>("joyOffsetInput", (c, r) => c.JoyOffsetInput = r);
        // UiControlSetting has fallbacks for two of these: a null Control becomes the component's
        // own box, and a null Parent becomes the control's parent.
        types.Register<UiControlSetting>("UiControlSetting")
            .Reference<RectTransform>("parent", (c, r) => c.Parent = r)
            .Reference<RectTransform>("control", (c, r) => c.Control = r)
            .Reference<UiControlPositionSettingBox>("positionSettingBox", (c, r) => c.PositionSettingBox = r)
            .Reference<UiControlSizeSettingButton>("sizeSettingButton", (c, r) => c.SizeSettingButton = r);
        // The two handles bind no fields, since UiControlSetting.Initialize hands them their boxes
        // at run time.
        types.Register<UiControlPositionSettingBox>("UiControlPositionSettingBox");
        types.Register<UiControlSizeSettingButton>("UiControlSizeSettingButton");
    }
}
