/*
 * Creates the bar inactive, adds the counters, the header component and its buttons, then the
 * left-hand parts that depend on the header type, and only then switches it on. Counter,
 * ProfileSlot and SmallButton each make one part, and Left and Right place parts through Edge. The
 * returned header has its parts but no callbacks or amounts yet; the caller supplies those through
 * Initialized.
 */
using Zorvan.Client.Content;
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.Text;
using Zorvan.Engine.UI;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Core;

/// <summary>Builds a top bar along the top edge of its parent: counters on the right, buttons beside them, variant parts on the left.</summary>
public static class HeaderBuilder
{
    public static T Build<T>(Transform parent) where T : Header, new()
    {
        var bar = UiFactory.Rect(typeof(T).Name, parent, typeof(Image));
        // Built switched off so the header wakes up with all its parts in place.
        bar.GameObject.SetActive(false);
        bar.AnchorMin = new Vector2(0, 1);
        bar.AnchorMax = new Vector2(1, 1);
        bar.Pivot = new Vector2(0.5f, 1);
        // The anchors span the parent's width, so a width of 0 adds nothing to it and only the
        // height of 80 counts.
        bar.SizeDelta = new Vector2(0, 80);
        bar.AnchoredPosition = Vector2.Zero;
        bar.GetComponent<Image>()!.Color = new Color(0.08f, 0.1f, 0.18f, 0.85f);

        var counters = new CurrencyPanelUi[3];
        string[] colours = ["#FFC82D", "#8FEDF7", "#DF5279"];
        // Same order as the header's own currency keys, so counter i shows the icon of the
        // currency whose amount it will receive.
        string[] icons = [CurrencyConstant.Currency01, CurrencyConstant.Currency02, CurrencyConstant.Currency03];
        for (var i = 0; i < counters.Length; i++)
        {
            // Right edges fall at -610, -430 and -250. With a width of 170 in steps of 180 the gap
            // is 10, and the last counter ends 18 before the mail button, whose left edge is at
            // -168 - 64 = -232.
            counters[i] = Counter($"Currency{i + 1}", bar, -610 + (i * 180), ColorUtil.TryParseHexColor(colours[i]));
            IconImage.Show(counters[i].CurrencyImage!, icons[i]);
        }

        var header = bar.AddComponent<T>();
        header.CurrencyPanelUis = counters;
        header.MailButton = SmallButton("Mail", bar, -168, "iconMail");
        header.AnnounceButton = SmallButton("Announce", bar, -94, "iconAnnounce");
        header.SettingButton = SmallButton("Setting", bar, -20, "iconSetting");
        var dot = UiFactory.Panel("MailDot", header.MailButton.Transform, ColorUtil.TryParseHexColor(ColorUtil.unreadyTextHexColor));
        // Anchors and pivot share the top right corner, so the dot sits inside that corner of the
        // mail button.
        dot.RectTransform.AnchorMin = dot.RectTransform.AnchorMax = dot.RectTransform.Pivot = Vector2.One;
        dot.RectTransform.SizeDelta = new Vector2(18, 18);
        // Lets a click on the dot reach the mail button beneath it.
        dot.RaycastTarget = false;
        header.NotifyMail = dot;

        // Any other header type gets no left-hand parts.
        switch (header)
        {
            case LobbyHeader lobby:
                lobby.UserProfileSlot = ProfileSlot(bar);
                // The picture covers 20 to 84 from the left edge, so the name starting at 100
                // leaves a gap of 16; the back button and title use the same places.
                Left((RectTransform)lobby.UserProfileSlot.Transform, 20, 64);
                lobby.DisplayName = UiFactory.Label("DisplayName", bar, string.Empty, 28, TextAnchor.MiddleLeft);
                Left(lobby.DisplayName.RectTransform, 100, 360);
                break;
            case RoomHeader room:
                room.BackButton = UiFactory.Button("Back", bar, "<", CorePalette.Neutral, 34);
                room.BackButton.AddComponent<BackKeyTarget>();
                Left((RectTransform)room.BackButton.Transform, 20, 64);
                room.RoomName = UiFactory.Label("Title", bar, string.Empty, 32, TextAnchor.MiddleLeft);
                Left(room.RoomName.RectTransform, 100, 360);
                break;
        }

        // Waking runs the header's Awake, which throws without panels and ties up only the buttons
        // already assigned, so the parts above must be set before this.
        bar.GameObject.SetActive(true);
        return header;
    }

    private static CurrencyPanelUi Counter(string name, RectTransform bar, float x, Color colour)
    {
        var box = UiFactory.Panel(name, bar, new Color(0f, 0f, 0f, 0.35f));
        Right(box.RectTransform, x, 170);
        var icon = UiFactory.Panel("Icon", box.Transform, colour);
        icon.RectTransform.AnchorMin = icon.RectTransform.AnchorMax = new Vector2(0, 0.5f);
        icon.RectTransform.Pivot = new Vector2(0, 0.5f);
        icon.RectTransform.SizeDelta = new Vector2(36, 36);
        icon.RectTransform.AnchoredPosition = new Vector2(6, 0);
        var text = UiFactory.Label("Amount", box.Transform, "0", 24, TextAnchor.MiddleRight);
        text.RectTransform.Stretch();
        // Keeps the amount clear of the plus button, which is 34 wide and 3 from the edge and so
        // takes up the last 37 of the box.
        text.RectTransform.OffsetMax = new Vector2(-40, 0);
        var plus = UiFactory.Button("Plus", box.Transform, "+", CorePalette.Accept, 26);
        var plusRect = (RectTransform)plus.Transform;
        plusRect.AnchorMin = plusRect.AnchorMax = new Vector2(1, 0.5f);
        plusRect.Pivot = new Vector2(1, 0.5f);
        plusRect.SizeDelta = new Vector2(34, 34);
        plusRect.AnchoredPosition = new Vector2(-3, 0);
        var counter = box.AddComponent<CurrencyPanelUi>();
        counter.CurrencyImage = icon;
        counter.CurrencyText = text;
        counter.PlusButton = plus;
        return counter;
    }

    /// <summary>The player's own picture: a card that is tapped as a toggle, with the icon inside it.</summary>
    private static UserProfileSlot ProfileSlot(RectTransform bar)
    {
        var card = UiFactory.Rect("Profile", bar, typeof(Image), typeof(Toggle));
        card.GetComponent<Image>()!.Color = CorePalette.Neutral;
        var picture = UiFactory.Rect("Picture", card, typeof(Image));
        picture.Stretch();
        // An inset of 4 on each side leaves the card showing as a frame around the picture.
        picture.OffsetMin = new Vector2(4, 4);
        picture.OffsetMax = new Vector2(-4, -4);
        var image = picture.GetComponent<Image>()!;
        // Taps pass through the picture to the card, which carries the toggle.
        image.RaycastTarget = false;
        var slot = card.AddComponent<UserProfileSlot>();
        slot.ProfileImage = image;
        slot.Toggle = card.GetComponent<Toggle>();
        return slot;
    }

    private static Button SmallButton(string name, RectTransform bar, float x, string iconId)
    {
        // The label is empty because the icon added below takes its place.
        var button = UiFactory.Button(name, bar, string.Empty, CorePalette.Neutral, 30);
        Right((RectTransform)button.Transform, x, 64);
        IconImage.Add(button.Transform, iconId, 6);
        return button;
    }

    private static void Left(RectTransform rect, float x, float width) => Edge(rect, 0, x, width);

    private static void Right(RectTransform rect, float x, float width) => Edge(rect, 1, x, width);

    /// <summary>
    /// Anchor and pivot share one side, 0 for left and 1 for right, so x is the distance from that
    /// side to the part's nearest edge, and is negative on the right. For example, x = -20 with
    /// width 64 covers -84 to -20. The height of 60, centred in the bar's 80, leaves 10 above and
    /// below.
    /// </summary>
    private static void Edge(RectTransform rect, float side, float x, float width)
    {
        rect.AnchorMin = rect.AnchorMax = new Vector2(side, 0.5f);
        rect.Pivot = new Vector2(side, 0.5f);
        rect.SizeDelta = new Vector2(width, 60);
        rect.AnchoredPosition = new Vector2(x, 0);
    }
}
