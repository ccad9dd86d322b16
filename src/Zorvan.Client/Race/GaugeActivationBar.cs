using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Race;

/// <summary>One tick on a gauge ring, turned to the share of the gauge it marks.</summary>
public class GaugeActivationBar : Behaviour
{
    public const string Address = "Ui/Widgets/GaugeTick";

    public Image? gageActivationBatImage { get; set; }

    /// <summary>Turns the tick by the Euler angles given, less a quarter turn about z (the ring starts at the top).</summary>
    public void SetRotation(Vector3 eulerRotation) =>
        Transform.LocalEulerAngles = eulerRotation with { Z = eulerRotation.Z - 90 };

    public void SetColor(Color color)
    {
        if (gageActivationBatImage is not null)
        {
            gageActivationBatImage.Color = color;
        }
    }
}
