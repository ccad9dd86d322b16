using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Content;

/// <summary>
/// Shows one icon of the main icon set by its id on the image of its object; draws nothing until the icon arrives,
/// so a screen never flashes a stretched placeholder.
/// </summary>
public sealed class IconView : Behaviour
{
    public string IconId { get; set; } = string.Empty;

    protected override void Start()
    {
        if (GetComponent<Image>() is not { } image || IconId.Length == 0)
        {
            return;
        }
        var shown = image.Color;
        image.Color = shown with { A = 0f };
        LoadAsync(image, shown).Forget("Loading icon " + IconId);
    }

    private async Task LoadAsync(Image image, Zorvan.Engine.Rendering.Color shown)
    {
        var sprite = await AddressableIconManager.LoadIconAsync(IconId);
        if (sprite is not null && !image.IsDestroyed)
        {
            image.Sprite = sprite;
            image.Color = shown;
        }
    }
}
