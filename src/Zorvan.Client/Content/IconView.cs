using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Content;

/// <summary>
/// A template's icon: shows one icon of the main icon set by its id on the image of its object, in the image's
/// colour, once the icon has arrived (<see cref="IconImage"/>). It stands in until the owner shows a picture of its
/// own: an image that already holds one when the view starts keeps it.
/// </summary>
public sealed class IconView : Behaviour
{
    public string IconId { get; set; } = string.Empty;

    protected override void Start()
    {
        if (GetComponent<Image>() is { Sprite: null } image && IconId.Length > 0)
        {
            IconImage.Show(image, IconId, image.Color);
        }
    }
}
