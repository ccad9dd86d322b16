using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Content;

/// <summary>Plays a click sound when a pointer goes down on its button, once per press, whether or not it becomes a click.</summary>
public class ButtonSfx : Behaviour, IPointerDownHandler
{
    public string ButtonSound { get; set; } = SoundFiles.select;

    [Service(Required = false)]
    public SoundManager? SoundManager { get; set; }

    public void OnPointerDown(PointerEventData eventData) => SoundManager?.PlaySfxOnMain(ButtonSound);
}
