using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Race;

/// <summary>
/// Makes its canvas a label in the 3D world over the object it was made under: it stands a given height above that
/// object, faces the camera and shrinks with distance. A world-space canvas must be a root canvas, so on its first
/// frame the label leaves its owner's hierarchy, follows the owner from then on and goes when the owner goes.
/// </summary>
public sealed class WorldLabel : Behaviour
{
    private Transform? owner;

    public float Height { get; set; } = 2.4f;

    public float Scale { get; set; } = 0.01f;

    public Transform? Owner => owner;

    protected override void Awake() => Apply();

    public void Apply()
    {
        var canvas = GetComponent<Canvas>() ?? AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.FollowTarget = owner ?? Transform.Parent;
        canvas.WorldOffset = new Vector3(0, Height, 0);
        canvas.WorldScale = Scale;
    }

    protected override void LateUpdate()
    {
        if (owner is null)
        {
            // A template builds its children before it hangs them under their parent: the owner is known only now.
            if (Transform.Parent is not { } parent)
            {
                return;
            }

            owner = parent;
            Transform.SetParent(null, worldPositionStays: false);
            Apply();
            return;
        }

        if (!owner.IsAlive())
        {
            Destroy(GameObject);
        }
    }
}
