namespace Zorvan.Engine.Cameras;

/// <summary>Keeps its object at <see cref="Target"/>'s world position after every frame's updates; rotation is left alone.</summary>
public sealed class CopyTransform : Behaviour
{
    public Transform? Target { get; set; }

    protected internal override void LateUpdate()
    {
        if (Target is { IsDestroyed: false } target)
            Transform.Position = target.Position;
    }
}
