using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Race;

/// <summary>
/// Makes its canvas a label in the 3D world: it stands a given height above its parent object, faces the camera and
/// shrinks with distance. The racers' name tags use it.
/// </summary>
public sealed class WorldLabel : Behaviour
{
    public float Height { get; set; } = 2.4f;

    public float Scale { get; set; } = 0.01f;

    protected override void Awake() => Apply();

    public void Apply()
    {
        var canvas = GetComponent<Canvas>() ?? AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.FollowTarget = Transform.Parent;
        canvas.WorldOffset = new Vector3(0, Height, 0);
        canvas.WorldScale = Scale;
    }
}
