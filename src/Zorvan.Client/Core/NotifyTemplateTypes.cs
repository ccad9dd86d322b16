/*
 * Tells the template system how to turn named parts of a UI template into typed properties on the
 * notification components. Register declares three component types, each with a list of reference
 * names and the setter that stores the resolved object. It is the template-based counterpart of
 * the wiring that NotifyPopupBuilder does in code.
 */
using Zorvan.Engine;
using Zorvan.Engine.Templates;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Core;

/// <summary>The popup service's notice popup and toast as their templates name them, with the parts each is wired to.</summary>
public static class NotifyTemplateTypes
{
    public const string PopupAddress = "Ui/NotifyPopUp";
    public const string ToastAddress = "Ui/NotifySmallPopup";

    /// <summary>Over every screen and popup but the curtain.</summary>
    public const int SortingOrder = 900;

    /// <summary>
    /// A separate constant from NotifyPopupBuilder.DontShowAgainKey with the same value; changing
    /// one does not change the other.
    /// </summary>
    public const string DontShowAgainKey = "ui_dont_show_again";

    public static void Register(TemplateComponentTypes types)
    {
        ArgumentNullException.ThrowIfNull(types);
        // The strings are the names templates have to use, so renaming one here breaks templates
        // that still carry the old name. Some differ from their property: "viewport" fills
        // MessageBox and "scrollView" fills ScrollViewText. References marked required: false may
        // be left out of a template, so code using those four properties must expect null.
        types.Register<NotifyPopUp>("NotifyPopUp")
            .Reference<CanvasGroup>("outerGroup", (c, r) => c.OuterGroup = r)
            .Reference<RectTransform>("panel", (c, r) => c.PanelBox = r)
            .Reference<CanvasGroup>("content", (c, r) => c.ContentGroup = r)
            .Reference<CanvasGroup>("confirmation", (c, r) => c.ConfirmationSection = r)
            .Reference<Button>("confirmButton", (c, r) => c.ConfirmButton = r)
            .Reference<Button>("cancelButton", (c, r) => c.CancelButton = r)
            .Reference<UiText>("confirmText", (c, r) => c.ConfirmText = r)
            .Reference<UiText>("cancelText", (c, r) => c.CancelText = r)
            .Reference<CanvasGroup>("dontShowAgain", (c, r) => c.DontShowAgainSection = r)
            .Reference<Toggle>("dontShowAgainToggle", (c, r) => c.DontShowAgainToggle = r)
            .Reference<CanvasGroup>("tapToClose", (c, r) => c.TapToCloseSection = r)
            .Reference<Button>("tapToCloseButton", (c, r) => c.TapToCloseButton = r)
            .Reference<CanvasGroup>("closeSection", (c, r) => c.CloseSection = r, required: false)
            .Reference<Button>("closeButton", (c, r) => c.CloseButton = r, required: false)
            .Reference<UiText>("title", (c, r) => c.Title = r)
            .Reference<UiText>("message", (c, r) => c.Message = r)
            .Reference<RectTransform>("viewport", (c, r) => c.MessageBox = r, required: false)
            .Reference<CanvasGroup>("scrollArea", (c, r) => c.ScrollAreaSection = r)
            .Reference<ScrollRect>("scrollView", (c, r) => c.ScrollViewText = r, required: false)
            .Reference<CanvasGroup>("amount", (c, r) => c.AmountSection = r)
            .Reference<InputField>("amountField", (c, r) => c.AmountInputField = r)
            .Reference<RepeatInvokeButton>("increaseButton", (c, r) => c.IncreaseButton = r)
            .Reference<RepeatInvokeButton>("decreaseButton", (c, r) => c.DecreaseButton = r);
        types.Register<NotifySmallPopup>("NotifySmallPopup")
            .Reference<RectTransform>("box", (c, r) => c.Box = r)
            .Reference<CanvasGroup>("group", (c, r) => c.Group = r)
            .Reference<Button>("button", (c, r) => c.Button = r)
            .Reference<UiText>("text", (c, r) => c.NotifyText = r);
        // The popup's increase and decrease references point to this type. Without its Button,
        // Interactable reads false and Press returns at once.
        types.Register<RepeatInvokeButton>("RepeatInvokeButton")
            .Reference<Button>("button", (c, r) => c.Button = r);
    }
}
