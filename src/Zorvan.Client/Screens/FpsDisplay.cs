using System.Globalization;
using Zorvan.Engine;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Screens;

/// <summary>A label of the instantaneous frame rate, rewritten at most once per <see cref="RefreshRate"/> seconds of unscaled time.</summary>
public class FpsDisplay : Behaviour
{
    private double timer;

    public UiText? FpsText { get; set; }

    public float RefreshRate { get; set; } = 0.15f;

    protected override void LateUpdate()
    {
        var now = Time.UnscaledTime;
        if (now <= timer || FpsText is null)
        {
            return;
        }

        var frame = Time.UnscaledDeltaTime;
        var rate = frame > 0 ? (int)(1 / frame) : 0;
        FpsText.Value = string.Format(CultureInfo.InvariantCulture, "Fps: {0}", rate);
        timer = now + RefreshRate;
    }
}
