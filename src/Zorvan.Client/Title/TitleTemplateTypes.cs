/*
 * Ties the names used in templates to the title's component classes and to the setters that fill
 * their references. Each Reference pairs a template key with a lambda that stores the resolved
 * object on the component, so the keys here and in the templates must change together.
 */
using Zorvan.Engine;
using Zorvan.Engine.Templates;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Title;

/// <summary>The title screen's components as templates name them: the screen, its login panel and the name popup.</summary>
public static class TitleTemplateTypes
{
    public static void Register(TemplateComponentTypes types)
    {
        ArgumentNullException.ThrowIfNull(types);
        // The screen and the login group each take their own "namePopup": the screen uses it when
        // a stored session belongs to a new user and to hear a cancelled name, the group after a
        // button sign-in.
        types.Register<TitleScene>("TitleScene")
            .Reference<CanvasGroup>("loginLayer", (c, r) => c.LoginCanvasGroup = r)
            .Reference<CanvasGroup>("tapLayer", (c, r) => c.TabTheScreenCanvasGroup = r)
            .Reference<Button>("tapButton", (c, r) => c.TabScreenButton = r)
            .Reference<Button>("announceButton", (c, r) => c.AnnounceButton = r)
            .Reference<Button>("settingButton", (c, r) => c.SettingButton = r)
            .Reference<LoginGroup>("loginGroup", (c, r) => c.LoginGroup = r)
            .Reference<InputUsernameAndDisplayName>("namePopup", (c, r) => c.InputUserNamePanel = r);
        // The popup is optional here because LoginGroup checks for null and continues without it.
        types.Register<LoginGroup>("LoginGroup")
            .Reference<Button>("googleButton", (c, r) => c.GoogleButton = r)
            .Reference<Button>("guestButton", (c, r) => c.GuestButton = r)
            .Reference<Button>("appleButton", (c, r) => c.AppleButton = r)
            .Reference<Button>("facebookButton", (c, r) => c.FacebookButton = r)
            .Reference<InputUsernameAndDisplayName>("namePopup", (c, r) => c.InputUserNamePanel = r, required: false);
        // The "notification" entry fills two properties from one reference, the text and its
        // RectTransform, so the two belong to the same object without a second template key.
        types.Register<InputUsernameAndDisplayName>("InputUsernameAndDisplayName")
            .Reference<CanvasGroup>("canvasGroup", (c, r) => c.CanvasGroup = r)
            .Reference<RectTransform>("panel", (c, r) => c.PanelTransform = r)
            .Reference<CanvasGroup>("panelContent", (c, r) => c.PanelCanvasGroup = r)
            .Reference<InputField>("usernameInput", (c, r) => c.UsernameInput = r)
            .Reference<UiText>("notification", (c, r) => { c.UsernameNotification = r; c.UsernameNotificationTransform = r.RectTransform; })
            .Reference<Button>("confirmButton", (c, r) => c.ConfirmButton = r)
            .Reference<Button>("cancelButton", (c, r) => c.CancelButton = r)
            .Reference<UiText>("ruleText", (c, r) => c.UsernameRuleText = r)
            .Reference<UiText>("noteText", (c, r) => c.NoteText = r);
    }
}
