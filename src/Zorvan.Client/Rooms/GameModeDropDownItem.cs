using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Rooms;

/// <summary>One entry of an opened game-mode list: white label for the chosen entry, black for the others.</summary>
public class GameModeDropDownItem : Behaviour
{
    public UiText? ItemLabel { get; set; }

    public bool IsSelected { get; private set; }

    public void IsOn(bool isOn)
    {
        IsSelected = isOn;
        if (ItemLabel is not null)
        {
            ItemLabel.Color = isOn ? Color.White : Color.Black;
        }
    }
}
