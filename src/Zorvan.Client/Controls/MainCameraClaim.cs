using Zorvan.Engine;
using Zorvan.Engine.Rendering;

namespace Zorvan.Client.Controls;

/// <summary>
/// Makes its camera the main one while it lives: the application's own screen camera, also tagged main, is switched
/// off meanwhile and switched on again after, so the world-space widgets over the characters project through the
/// camera that shows them.
/// </summary>
public sealed class MainCameraClaim : Behaviour
{
    private bool displacedWasEnabled;
    private bool holding;

    public Camera? Displaced { get; private set; }

    /// <summary>Takes the main role from <paramref name="displaced"/> now, when this component is on, and on every enable.</summary>
    public void Claim(Camera? displaced)
    {
        Displaced = displaced;
        if (IsActiveAndEnabled)
        {
            OnEnable();
        }
    }

    protected override void OnEnable()
    {
        if (holding || Displaced is not { } other || !other.IsAlive())
        {
            return;
        }

        holding = true;
        displacedWasEnabled = other.Enabled;
        other.Enabled = false;
    }

    protected override void OnDisable()
    {
        if (holding && Displaced is { } other && other.IsAlive() && displacedWasEnabled)
        {
            other.Enabled = true;
        }

        holding = false;
    }
}
