/*
 * Ties the names that UI templates use for the first-character screen, the stat bars and the
 * avatar previews to their component classes. Register works through the registry it is given, one
 * component class at a time: Reference links a named field to a setter for another component, and
 * Property hands a plain value to a setter. The class keeps no state of its own. The quoted names
 * are a contract with the templates, so a rename has to happen on both sides, while a C# property
 * can be renamed here alone.
 */
using Zorvan.Engine;
using Zorvan.Engine.Templates;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.FirstCharacter;

/// <summary>The first-character screen's, the stat bars' and the avatar previews' components as templates name them.</summary>
public static class AvatarTemplateTypes
{
    public static void Register(TemplateComponentTypes types)
    {
        ArgumentNullException.ThrowIfNull(types);
        types.Register<SelectCharacterScene>("SelectCharacterScene")
            .Reference<Button>("createButton", (c, r) => c.CreateCharacterButton = r)
            .Reference<NewAccountSelectCharacterPanel>("characterList", (c, r) => c.SelectCharacterPanel = r)
            .Reference<CharacterInfoPanel>("infoPanel", (c, r) => c.CharacterInfoPanel = r)
            .Reference<Button>("settingButton", (c, r) => c.SettingButton = r)
            .Reference<AvatarModelDisplayController>("preview", (c, r) => c.AvatarModelDisplayController = r);
        // The panel destroys every child of the container whenever it is initialized, so a
        // template should put nothing but slots under it.
        types.Register<NewAccountSelectCharacterPanel>("NewAccountSelectCharacterPanel")
            .Reference<RectTransform>("container", (c, r) => c.CharacterSelectContainer = r)
            .Reference<ToggleGroup>("toggleGroup", (c, r) => c.ToggleGroup = r);
        // The slot fills "home" from the id's "_nat" text and "gender" from its "_gen" text. For
        // "infoContainer" the template names a RectTransform, but the slot keeps only its
        // GameObject, because all it does with it is switch it on and off.
        types.Register<NewAccountCharacterSelectSlot>("NewAccountCharacterSelectSlot")
            .Reference<Toggle>("toggle", (c, r) => c.Toggle = r)
            .Reference<Image>("infoBackground", (c, r) => c.InfoBg = r)
            .Reference<RectTransform>("infoContainer", (c, r) => c.InfoContainer = r.GameObject)
            .Reference<UiText>("home", (c, r) => c.InfoText1 = r)
            .Reference<UiText>("gender", (c, r) => c.InfoText2 = r)
            .Reference<Image>("icon", (c, r) => c.CharacterIcon = r)
            .Reference<UiText>("characterName", (c, r) => c.CharacterName = r)
            .Reference<CanvasGroup>("lock", (c, r) => c.LockCanvasGroup = r);
        types.Register<CharacterInfoPanel>("CharacterInfoPanel")
            .Reference<UiText>("name", (c, r) => c.CharacterNameText = r)
            .Reference<UiText>("description", (c, r) => c.CharacterDescriptionText = r)
            .Reference<StatusGroup>("stats", (c, r) => c.StatusGroup = r);
        // The canvas group is the one reference here marked as not required, so code using
        // StatusGroup has to allow for it being null.
        types.Register<StatusGroup>("StatusGroup")
            .Reference<RectTransform>("container", (c, r) => c.StatusBarContainer = r)
            .Reference<CanvasGroup>("canvasGroup", (c, r) => c.CanvasGroup = r, required: false);
        types.Register<StatusBar>("StatusBar")
            .Reference<UiText>("label", (c, r) => c.StatusBarText = r)
            .Reference<Slider>("bar", (c, r) => c.StatusBarSlider = r)
            .Reference<Image>("fill", (c, r) => c.FillBarImage = r)
            .Reference<Slider>("plusBar", (c, r) => c.PlusBarSlider = r)
            .Reference<Image>("plusFill", (c, r) => c.PlusFillBarImage = r)
            .Reference<UiText>("plusText", (c, r) => c.PlusBarText = r);
        // The name comes from the widget's own constant, which keeps the registration and the
        // class in step. The sway value is read with 0 and 180 as its limits.
        types.Register<CharacterPreviewWidget>(CharacterPreviewWidget.TypeName)
            .Property("character", (c, v) => c.CharacterAddress = v.String())
            .Property("sway", (c, v) => c.Sway = v.Float(0f, 180f));
        types.Register<AvatarModelDisplayController>("AvatarModelDisplayController")
            .Reference<CharacterPreviewWidget>("picture", (c, r) => c.Picture = r);
    }
}
