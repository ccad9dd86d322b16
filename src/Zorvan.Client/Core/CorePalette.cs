using Zorvan.Engine.Rendering;

namespace Zorvan.Client.Core;

/// <summary>The plain colours of the core popups and placeholder screens, until artwork replaces them.</summary>
public static class CorePalette
{
    public static readonly Color Curtain = new(0f, 0f, 0f, 1f);
    public static readonly Color Backdrop = new(0f, 0f, 0f, 0.6f);
    public static readonly Color Panel = ColorUtil.TryParseHexColor("#F4F6FB");
    public static readonly Color PanelText = ColorUtil.TryParseHexColor(ColorUtil.blueHeaderColor);
    public static readonly Color Accept = ColorUtil.TryParseHexColor("#3CC950");
    public static readonly Color Cancel = ColorUtil.TryParseHexColor("#FF5053");
    public static readonly Color Neutral = ColorUtil.TryParseHexColor("#5059DC");

    /// <summary>The selected tab of a row, the same highlight as a selected button of a button row.</summary>
    public static readonly Color TabSelected = ColorUtil.TryParseHexColor("#FFC82D");
    public static readonly Color Track = ColorUtil.TryParseHexColor("#1B2440");
    public static readonly Color Fill = ColorUtil.TryParseHexColor(ColorUtil.maxSpeedBarColor);
    public static readonly Color Toast = new(0.1f, 0.12f, 0.2f, 0.92f);

    /// <summary>The loading bar's illustration backgrounds, one per panel.</summary>
    public static readonly Color[] LoadingBackgrounds =
    [
        ColorUtil.TryParseHexColor("#2C4577"),
        ColorUtil.TryParseHexColor("#773D2F"),
        ColorUtil.TryParseHexColor("#324497"),
    ];
}
