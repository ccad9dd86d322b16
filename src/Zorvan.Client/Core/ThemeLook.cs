using Zorvan.Engine;
using Zorvan.Engine.Theming;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Core;

/// <summary>
/// Dresses widgets built in code in the theme's styles by name, as templates do. The notice popup and toast stay
/// built in code, so that the failure popup still opens when a template is broken; without a theme they keep their
/// plain colours.
/// </summary>
public static class ThemeLook
{
    public static void Panel(Image image, string style)
    {
        if (UiTheme.TryOf(image.Host, out var theme))
        {
            var panel = theme.Panel(style);
            image.Sprite = panel.Sprite;
            image.Type = ImageType.Sliced;
            image.Color = Zorvan.Engine.Rendering.Color.White;
        }
    }

    public static void Text(UiText text, string style)
    {
        if (UiTheme.TryOf(text.Host, out var theme))
        {
            var look = theme.Text(style);
            text.FontSize = look.Size;
            text.Bold = look.Bold;
            text.Color = look.Color;
        }
    }

    public static void Button(Button button, string style)
    {
        if (UiTheme.TryOf(button.Host, out var theme))
        {
            var look = button.GetComponent<ThemedButton>() ?? button.AddComponent<ThemedButton>();
            look.Style = theme.Button(style);
            if (button.GetComponentInChildren<UiText>(includeInactive: true) is { } caption)
            {
                Text(caption, look.Style.Label.Name);
            }
        }
    }
}
