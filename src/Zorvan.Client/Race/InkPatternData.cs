using Zorvan.Engine.UI;

namespace Zorvan.Client.Race;

/// <summary>One ink blot of the HUD: its rectangle (scaled as it grows) and its image (faded as it goes).</summary>
public sealed class InkPatternData
{
    public RectTransform? inkTransform { get; set; }

    public Image? inkImage { get; set; }
}
