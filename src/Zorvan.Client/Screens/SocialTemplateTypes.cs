/*
 * Connects the names written in templates to component types and their properties. Each Reference
 * call pairs a template field name with a setter that stores the referenced object on the
 * component.
 */
using Zorvan.Engine;
using Zorvan.Engine.Templates;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Screens;

/// <summary>The friends, profile, banner and level bar components as their templates name them.</summary>
public static class SocialTemplateTypes
{
    public static void Register(TemplateComponentTypes types)
    {
        ArgumentNullException.ThrowIfNull(types);
        // The strings are a contract with the template data: renaming a C# property is harmless,
        // but changing a string here means changing the templates that use it.
        types.Register<LevelPanel>("LevelPanel")
            .Reference<UiText>("levelText", (c, r) => c.LevelText = r)
            .Reference<Slider>("levelSlider", (c, r) => c.LevelSlider = r);
        types.Register<Banner>("Banner")
            .Reference<CanvasGroup>("canvasGroup", (c, r) => c.BannerCanvasGroup = r)
            .Reference<Transform>("content", (c, r) => c.ContentTransform = r)
            .Reference<Button>("closeButton", (c, r) => c.CloseButton = r)
            .Reference<Toggle>("dontShowAgainToggle", (c, r) => c.DontShowAgainToggle = r);
        types.Register<BannerPanel>("BannerPanel")
            .Reference<UiText>("titleText", (c, r) => c.TitleText = r)
            .Reference<UiText>("messageText", (c, r) => c.MessageText = r)
            .Reference<Image>("image", (c, r) => c.Image = r);
    }
}
