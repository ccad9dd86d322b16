using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.Scenes;
using Zorvan.Engine.Text;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client;

/// <summary>
/// Builds the first-character screen: the character list on the left, the preview stage in the middle, the chosen
/// character's name, description and stat bars on the right, the create button below them.
/// </summary>
public static class SelectCharacterSceneBuilder
{
    public const int CanvasOrder = 0;
    public const string HeadingKey = "select_character";
    public const string CreateKey = "create_character";

    public static void Build(Scene scene)
    {
        _ = scene;
        var canvas = UiFactory.Canvas("SelectCharacterCanvas", CanvasOrder);
        canvas.GameObject.SetActive(false);
        UiFactory.Panel("Backdrop", canvas.Transform, ColorUtil.TryParseHexColor("#1E2F5A")).RectTransform.Stretch();
        var screen = canvas.AddComponent<SelectCharacterScene>();

        var heading = Localized(UiFactory.Label("Heading", canvas.Transform, string.Empty, 40), HeadingKey);
        heading.Bold = true;
        heading.RectTransform.Place(-120, 315, 900, 60);
        screen.SettingButton = ScreenWidgets.PlacedButton("Setting", canvas.Transform, "Settings", CorePalette.Neutral, 560, 315, 136, 64, 24);

        screen.SelectCharacterPanel = BuildList(canvas.Transform);

        screen.AvatarModelDisplayController = AvatarPicture(canvas.Transform, "CharacterPicture", -40, -20, 360, 560);

        screen.CharacterInfoPanel = BuildInfoPanel(canvas.Transform);

        var create = ScreenWidgets.PlacedButton("Create", canvas.Transform, string.Empty, CorePalette.Accept, 380, -270, 360, 90, 36);
        Localized(create.GetComponentInChildren<UiText>(includeInactive: true)!, CreateKey).Bold = true;
        screen.CreateCharacterButton = create;
        canvas.GameObject.SetActive(true);
    }

    private static NewAccountSelectCharacterPanel BuildList(Transform parent)
    {
        var list = UiFactory.Rect("CharacterList", parent, typeof(VerticalLayoutGroup));
        list.Place(-440, -20, CharacterSelectSlotBuilder.Width, 560);
        var layout = list.GetComponent<VerticalLayoutGroup>()!;
        layout.Spacing = 2;
        layout.ChildAlignment = TextAnchor.UpperCenter;
        var group = list.AddComponent<ToggleGroup>();
        var panel = list.AddComponent<NewAccountSelectCharacterPanel>();
        panel.CharacterSelectContainer = list;
        panel.ToggleGroup = group;
        return panel;
    }

    private static CharacterInfoPanel BuildInfoPanel(Transform parent)
    {
        var box = UiFactory.Panel("CharacterInfo", parent, new Color(0f, 0f, 0f, 0.3f));
        box.RaycastTarget = false;
        box.RectTransform.Place(380, 30, 460, 460);
        var info = box.AddComponent<CharacterInfoPanel>();
        var name = UiFactory.Label("Name", box.Transform, string.Empty, 40);
        name.Bold = true;
        name.RectTransform.Place(0, 190, 420, 56);
        var description = UiFactory.Label("Description", box.Transform, string.Empty, 20, TextAnchor.UpperLeft);
        description.Wrap = true;
        description.RectTransform.Place(0, 95, 420, 120);

        var bars = UiFactory.Rect("StatusBars", box.Transform, typeof(VerticalLayoutGroup));
        bars.Place(0, -110, StatusBarBuilder.Width, 230);
        bars.GetComponent<VerticalLayoutGroup>()!.Spacing = 6;
        var group = bars.AddComponent<StatusGroup>();
        group.StatusBarContainer = bars;
        group.CanvasGroup = box.AddComponent<CanvasGroup>();

        info.CharacterNameText = name;
        info.CharacterDescriptionText = description;
        info.StatusGroup = group;
        return info;
    }

    /// <summary>A preview picture whose stage holds the preview avatar, and the controller that dresses it.</summary>
    public static AvatarModelDisplayController AvatarPicture(Transform parent, string name, float x, float y, float width, float height)
    {
        var rect = UiFactory.Rect(name, parent, typeof(CharacterPreviewWidget)).Place(x, y, width, height);
        var picture = rect.GetComponent<CharacterPreviewWidget>()!;
        picture.CharacterAddress = AvatarPreviewBuilder.Address;
        var display = rect.AddComponent<AvatarModelDisplayController>();
        display.Picture = picture;
        return display;
    }

    private static UiText Localized(UiText text, string key)
    {
        var handler = text.AddComponent<LocalizationHandler>();
        handler.Key = key;
        handler.TextMesh = text;
        return text;
    }
}
