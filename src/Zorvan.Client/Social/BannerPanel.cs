/*
 * Fills one banner page with the title, message and picture passed to Initialize, which Banner
 * calls for each page it builds from data; parts left unbound are skipped.
 */
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Social;

/// <summary>One page of the banner: a title, a message and a picture.</summary>
public class BannerPanel : Behaviour
{
    public UiText? TitleText { get; set; }

    public UiText? MessageText { get; set; }

    public Image? Image { get; set; }

    public void Initialize(string title, string message, Sprite? imageSprite)
    {
        if (TitleText is not null)
        {
            TitleText.Value = title;
        }
        if (MessageText is not null)
        {
            MessageText.Value = message;
        }
        if (Image is not null)
        {
            // A null sprite is assigned too, replacing whatever picture was there.
            Image.Sprite = imageSprite;
        }
    }
}
