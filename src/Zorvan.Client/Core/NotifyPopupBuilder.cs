/*
 * Builds, in code, the notification popup and the toast on a canvas of their own and hands both to
 * the manager. Build creates the canvas first, since BuildPopup and BuildToast hang their objects
 * under its transform. Each of them creates the visual tree, styles it through ThemeLook, and only
 * then assigns the finished parts to the component's properties. No click handlers, titles or
 * messages are set here; the trees start with empty texts and the popup and toast components work
 * on the references they were given.
 */
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.Text;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Core;

/// <summary>Builds the popup and the toast of <see cref="NotifyManager"/> on their own canvas and wires them.</summary>
public static class NotifyPopupBuilder
{
    /// <summary>
    /// Equal to NotifyTemplateTypes.SortingOrder but declared separately, so changing one leaves
    /// the other as it was. DontShowAgainKey is paired in the same way.
    /// </summary>
    public const int SortingOrder = 900;
    public const string DontShowAgainKey = "ui_dont_show_again";

    public static void Build(NotifyManager manager, Transform parent)
    {
        var canvas = UiFactory.Canvas("NotifyCanvas", SortingOrder, parent);
        manager.Popup = BuildPopup(canvas.Transform);
        manager.SmallPopup = BuildToast(canvas.Transform);
    }

    private static NotifyPopUp BuildPopup(Transform root)
    {
        // The component type goes in with the object's creation, which is why the lookup straight
        // after it is asserted non-null.
        var popup = UiFactory.Rect("NotifyPopUp", root, typeof(NotifyPopUp)).Stretch().GetComponent<NotifyPopUp>()!;
        var outer = popup.AddComponent<CanvasGroup>();
        var backdrop = UiFactory.Panel("Backdrop", popup.Transform, CorePalette.Backdrop);
        backdrop.RectTransform.Stretch();
        ThemeLook.Panel(backdrop, "scrim");

        // Created between the backdrop and the panel, so it follows the first and precedes the
        // second among the popup's children. The clear panel gives the button a full-size area
        // without a visible colour.
        var tapSection = UiFactory.Group("TapToClose", popup.Transform);
        var tap = UiFactory.Panel("TapArea", tapSection.Transform, Color.Clear);
        tap.RectTransform.Stretch();
        var tapButton = tap.AddComponent<Button>();

        var panel = UiFactory.Panel("Panel", popup.Transform, CorePalette.Panel);
        panel.RectTransform.Place(0, 0, 900, 620);
        ThemeLook.Panel(panel, "card");
        // The title, message, buttons, toggle and amount field all hang below this one group, so
        // the popup can treat them as a unit while the panel itself stays separate. The nested
        // groups do the same for each optional section.
        var content = UiFactory.Group("Content", panel.Transform);

        var title = UiFactory.Label("Title", content.Transform, string.Empty, 40);
        title.RectTransform.Place(0, 240, 840, 70);
        title.Color = CorePalette.PanelText;
        title.Bold = true;
        ThemeLook.Text(title, "heading");

        var scrollSection = UiFactory.Group("ScrollArea", content.Transform);
        var viewport = UiFactory.Rect("Viewport", scrollSection.Transform).Place(0, 40, 820, 300);
        var message = UiFactory.Label("Message", viewport, string.Empty, 30, TextAnchor.UpperCenter);
        // Scrolled content hangs from the viewport's top edge.
        message.RectTransform.AnchorMin = new Vector2(0, 1);
        // With AnchorMin (0, 1) this spans the full width of the top edge. A SizeDelta of (0, 300)
        // therefore means as wide as the viewport, 820, and 300 high.
        message.RectTransform.AnchorMax = Vector2.One;
        // A pivot on the top edge keeps the first line in place when the height changes; extra
        // height extends downwards.
        message.RectTransform.Pivot = new Vector2(0.5f, 1);
        message.RectTransform.SizeDelta = new Vector2(0, 300);
        message.RectTransform.AnchoredPosition = Vector2.Zero;
        message.Color = CorePalette.PanelText;
        message.Wrap = true;
        ThemeLook.Text(message, "body");

        var confirmation = UiFactory.Group("Confirmation", content.Transform);
        // The caption is only a starting text: the popup receives the caption objects as
        // ConfirmText and CancelText and can reword them.
        var confirm = UiFactory.Button("Confirm", confirmation.Transform, "confirm", CorePalette.Accept);
        confirm.RectTransform().Place(170, -230, 260, 80);
        ThemeLook.Button(confirm, "accept");
        var cancel = UiFactory.Button("Cancel", confirmation.Transform, "cancel", CorePalette.Cancel);
        cancel.RectTransform().Place(-170, -230, 260, 80);
        ThemeLook.Button(cancel, "cancel");

        var dontShow = UiFactory.Group("DontShowAgain", content.Transform);
        var toggleBox = UiFactory.Panel("Toggle", dontShow.Transform, CorePalette.Track);
        toggleBox.RectTransform.Place(-200, -150, 36, 36);
        var toggle = toggleBox.AddComponent<Toggle>();
        var check = UiFactory.Panel("Check", toggleBox.Transform, CorePalette.Accept);
        check.RectTransform.Place(0, 0, 24, 24);
        toggle.Checkmark = check;
        toggle.TargetGraphic = toggleBox;
        var dontShowLabel = UiFactory.Label("Label", dontShow.Transform, string.Empty, 24);
        dontShowLabel.RectTransform.Place(40, -150, 360, 40);
        // The label is created empty, because its wording is chosen by this key rather than
        // written here.
        dontShowLabel.AddComponent<LocalizationHandler>().Key = DontShowAgainKey;

        var amountSection = UiFactory.Group("Amount", content.Transform);
        var fieldBox = UiFactory.Panel("AmountField", amountSection.Transform, Color.White);
        fieldBox.RectTransform.Place(0, -40, 240, 70);
        var field = fieldBox.AddComponent<InputField>();
        var fieldText = UiFactory.Label("Text", fieldBox.Transform, string.Empty, 32);
        fieldText.RectTransform.Stretch();
        fieldText.Color = CorePalette.PanelText;
        // The input field needs a separate label to write into and the box as its graphic; the
        // label is a child stretched over the box.
        field.TextComponent = fieldText;
        field.TargetGraphic = fieldBox;
        var decrease = RepeatButton("Decrease", amountSection.Transform, "-", -190);
        var increase = RepeatButton("Increase", amountSection.Transform, "+", 190);

        // Each property set here has a counterpart in NotifyTemplateTypes.Register, so a new part
        // has to be wired in both places. CloseSection, CloseButton, MessageBox and ScrollViewText
        // stay unset on this path; Register marks the same four as not required.
        popup.OuterGroup = outer;
        popup.PanelBox = panel.RectTransform;
        popup.ContentGroup = content;
        popup.ConfirmationSection = confirmation;
        popup.ConfirmButton = confirm;
        popup.CancelButton = cancel;
        popup.ConfirmText = Caption(confirm);
        popup.CancelText = Caption(cancel);
        popup.DontShowAgainSection = dontShow;
        popup.DontShowAgainToggle = toggle;
        popup.TapToCloseSection = tapSection;
        popup.TapToCloseButton = tapButton;
        popup.Title = title;
        popup.Message = message;
        popup.ScrollAreaSection = scrollSection;
        popup.AmountSection = amountSection;
        popup.AmountInputField = field;
        popup.IncreaseButton = increase;
        popup.DecreaseButton = decrease;
        return popup;
    }

    private static NotifySmallPopup BuildToast(Transform root)
    {
        // Anchored so that local height 700 lies above the screen and 540 inside it.
        var anchor = UiFactory.Rect("ToastAnchor", root);
        // Both anchors at the bottom centre and a zero size reduce this parent to a point 60 units
        // above the bottom edge. The toast's heights count from there: 540 becomes 600 above the
        // edge, and 700 becomes 760.
        anchor.AnchorMin = anchor.AnchorMax = new Vector2(0.5f, 0f);
        anchor.Pivot = new Vector2(0.5f, 0f);
        anchor.SizeDelta = Vector2.Zero;
        anchor.AnchoredPosition = new Vector2(0, 60);
        var box = UiFactory.Panel("Toast", anchor, CorePalette.Toast);
        // Starts at the same height that NotifySmallPopup uses for hiding, so the box is out of
        // view before its first message.
        box.RectTransform.Place(0, NotifySmallPopup.HiddenY, 720, 70);
        ThemeLook.Panel(box, "toast");
        var group = box.AddComponent<CanvasGroup>();
        var button = box.AddComponent<Button>();
        var text = UiFactory.Label("Text", box.Transform, string.Empty, 28);
        text.RectTransform.Stretch();
        ThemeLook.Text(text, "toast");
        // Sits on the box itself, next to the group and button, so disabling the box also triggers
        // the component's OnDisable.
        var toast = box.AddComponent<NotifySmallPopup>();
        toast.Box = box.RectTransform;
        toast.Group = group;
        toast.Button = button;
        toast.NotifyText = text;
        return toast;
    }

    private static RepeatInvokeButton RepeatButton(string name, Transform parent, string caption, float x)
    {
        var button = UiFactory.Button(name, parent, caption, CorePalette.Neutral, 40);
        button.RectTransform().Place(x, -40, 90, 70);
        var repeat = button.AddComponent<RepeatInvokeButton>();
        repeat.Button = button;
        return repeat;
    }

    /// <summary>
    /// Inactive children are searched too, so a caption is found even while its button is hidden.
    /// The button must have a text below it, as the result is asserted non-null.
    /// </summary>
    private static UiText Caption(Button button) => button.GetComponentInChildren<UiText>(includeInactive: true)!;

    private static RectTransform RectTransform(this Button button) => (RectTransform)button.Transform;
}
