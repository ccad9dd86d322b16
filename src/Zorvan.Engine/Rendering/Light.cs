namespace Zorvan.Engine.Rendering;

/// <summary>
/// Lights lit materials. A directional light shines along its transform's forward (+Z); a point light shines out
/// from its position and fades to nothing at <see cref="Range"/>.
/// </summary>
public sealed class Light : Behaviour, IRegistered
{
    public LightKind Kind { get; set; } = LightKind.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;

    int IRegistered.RegistryIndex { get; set; } = -1;

    internal LightData ToData() => new(Kind, Transform.Position, Transform.Forward, Color, Intensity, Range);

    protected internal override void OnEnable() => RenderWorld.Of(Host).Add(this);

    protected internal override void OnDisable() => RenderWorld.Of(Host).Remove(this);
}
