using Zorvan.Engine;

namespace Zorvan.Client.Core;

/// <summary>One illustration panel of the loading bar: its picture and background are shown together.</summary>
public class LoadingPanel : Behaviour
{
    public GameObject? LoadingPanelObject { get; set; }

    public GameObject? Bg { get; set; }

    public void SetEnabled(bool value)
    {
        LoadingPanelObject?.SetActive(value);
        Bg?.SetActive(value);
    }
}
