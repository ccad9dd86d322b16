/*
 * Shows a member's ready state by hiding both marks and then showing the one that applies, so the
 * two are not left visible together.
 */
using Zorvan.Engine.UI;

namespace Zorvan.Client.Rooms;

/// <summary>A member's ready or not-ready mark.</summary>
public class ReadyUpUi : CharacterStatusUi
{
    public CanvasGroup? ReadyCanvas { get; set; }

    public CanvasGroup? NotReadyCanvas { get; set; }

    public override void Initialize()
    {
        base.Initialize();
        ReadyCanvas?.Hide();
        NotReadyCanvas?.Hide();
    }

    /// <summary>
    /// Shown without interaction, as a mark only.
    /// </summary>
    public void IsReady(bool isReady)
    {
        ReadyCanvas?.Hide();
        NotReadyCanvas?.Hide();
        (isReady ? ReadyCanvas : NotReadyCanvas)?.ShowUnInteract();
    }
}
