/*
 * Puts together one selectable character card in code and returns it without a parent, for the
 * caller to place. The card panel carries the toggle, the layout size and the slot component,
 * while the picture, the texts and the lock shade are its children. Label texts start empty, and
 * the slot receives references to the parts it works with.
 */
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.Text;
using Zorvan.Engine.UI;

namespace Zorvan.Client;

/// <summary>Builds the first-character list entry: a toggle card with the icon, the name, and the home and gender lines.</summary>
public static class CharacterSelectSlotBuilder
{
    public const float Width = 330;
    public const float Height = 92;

    public static GameObject Build()
    {
        var card = UiFactory.Panel("CharacterSlot", null, ColorUtil.TryParseHexColor("#2A3560"));
        card.RectTransform.SizeDelta = new Vector2(Width, Height);
        // SizeDelta and the preferred size come from the same constants, so a layout group reading
        // the LayoutElement agrees with the card's own size.
        var layout = card.AddComponent<LayoutElement>();
        layout.PreferredWidth = Width;
        layout.PreferredHeight = Height;
        var toggle = card.AddComponent<Toggle>();
        toggle.TargetGraphic = card;
        var slot = card.AddComponent<NewAccountCharacterSelectSlot>();

        var frame = UiFactory.Panel("IconFrame", card.Transform, new Color(1f, 1f, 1f, 0.9f));
        frame.RaycastTarget = false;
        // The x follows the card's width: -330 / 2 + 48 = -117. The label positions below are
        // plain numbers, so changing Width moves the picture but not the texts.
        frame.RectTransform.Place((-Width / 2) + 48, 0, 80, 80);
        var icon = UiFactory.Panel("Icon", frame.Transform, Color.White);
        icon.RaycastTarget = false;
        icon.RectTransform.Place(0, 0, 74, 74);

        var name = UiFactory.Label("Name", card.Transform, string.Empty, 26, TextAnchor.MiddleLeft);
        name.Bold = true;
        name.RectTransform.Place(50, 20, 220, 36);

        var info = UiFactory.Rect("Info", card.Transform);
        info.Place(50, -20, 220, 44);
        var home = UiFactory.Label("Home", info, string.Empty, 18, TextAnchor.MiddleLeft);
        home.RectTransform.Place(0, 10, 220, 22);
        var gender = UiFactory.Label("Gender", info, string.Empty, 18, TextAnchor.MiddleLeft);
        gender.RectTransform.Place(0, -12, 220, 22);
        home.Color = gender.Color = ColorUtil.TryParseHexColor("#FFE08A");
        info.GameObject.SetActive(false);

        var lockGroup = UiFactory.Group("Lock", card.Transform);
        UiFactory.Panel("Shade", lockGroup.Transform, new Color(0f, 0f, 0f, 0.55f)).RectTransform.Stretch();
        lockGroup.Hide();

        // The slot was added before its parts existed, so it is wired here, before the card is
        // handed out.
        slot.Toggle = toggle;
        slot.InfoBg = card;
        slot.InfoContainer = info.GameObject;
        slot.InfoText1 = home;
        slot.InfoText2 = gender;
        slot.CharacterIcon = icon;
        slot.CharacterName = name;
        slot.LockCanvasGroup = lockGroup;
        return card.GameObject;
    }
}
