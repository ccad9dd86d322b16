namespace Zorvan.Engine.Rendering;

/// <summary>
/// A scene's haze: while enabled, the host's render world fades surfaces into <see cref="Color"/> from
/// <see cref="From"/> to <see cref="To"/> units from the camera, so land running to the horizon melts into the sky
/// there; disabled (its scene unloaded), the fog that was set before comes back.
/// </summary>
public sealed class DistanceFog : Behaviour
{
    private Fog before = Fog.None;
    private bool applied;

    public Color Color { get; set; } = new(0.8f, 0.9f, 0.98f);

    public float From { get; set; } = 100f;

    public float To { get; set; } = 400f;

    protected internal override void OnEnable()
    {
        var world = RenderWorld.Of(Host);
        before = world.Fog;
        world.Fog = new Fog(true, Color, From, To);
        applied = true;
    }

    protected internal override void OnDisable()
    {
        if (!applied) return;
        applied = false;
        RenderWorld.Of(Host).Fog = before;
    }
}
