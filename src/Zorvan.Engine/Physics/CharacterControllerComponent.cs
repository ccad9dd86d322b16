/*
 * Ties a capsule controller to the life of a scene object. The controller is built on first use,
 * by Awake or by an earlier property access, and the settings here forward to it, so no copy is
 * kept in the component. Enabling and disabling switch its collider, and destruction removes that
 * collider from its world.
 */
using System.Numerics;

namespace Zorvan.Engine.Physics;

/// <summary>
/// A <see cref="Physics.CharacterController"/> on a scene object: <see cref="Move"/> starts from the object's position
/// (so code may also place it directly) and writes the result back.
/// </summary>
public sealed class CharacterControllerComponent : Behaviour
{
    private CharacterController? controller;

    public CharacterController Controller => controller ??= Create();

    public bool IsGrounded => Controller.IsGrounded;
    public CollisionFlags CollisionFlags => Controller.CollisionFlags;
    public float Radius { get => Controller.Radius; set => Controller.Radius = value; }
    public float Height { get => Controller.Height; set => Controller.Height = value; }
    public Vector3 Center { get => Controller.Center; set => Controller.Center = value; }
    public float SlopeLimit { get => Controller.SlopeLimit; set => Controller.SlopeLimit = value; }
    public float StepOffset { get => Controller.StepOffset; set => Controller.StepOffset = value; }
    public float SkinWidth { get => Controller.SkinWidth; set => Controller.SkinWidth = value; }
    public bool EnableOverlapRecovery { get => Controller.EnableOverlapRecovery; set => Controller.EnableOverlapRecovery = value; }

    public CollisionFlags Move(Vector3 motion)
    {
        var c = Controller;
        // Placing the object from outside shifts the controller without a sweep and outside
        // LastMove. IsGrounded survives it, so the next move may still step up or snap down.
        if (c.Position != Transform.Position)
            c.Position = Transform.Position;
        var flags = c.Move(motion);
        Transform.Position = c.Position;
        return flags;
    }

    protected internal override void Awake() => _ = Controller;

    protected internal override void OnEnable() => Controller.Collider.Enabled = true;

    protected internal override void OnDisable() => Controller.Collider.Enabled = false;

    /// <summary>
    /// Reads the field, since the property would build a controller just to remove it.
    /// </summary>
    protected internal override void OnDestroy() => controller?.Collider.World?.Remove(controller.Collider);

    private CharacterController Create()
    {
        var c = new CharacterController(PhysicsSystem.Of(Host).World);
        // These values are copied once; Move does not refresh them.
        c.Collider.Owner = GameObject;
        c.Collider.Name = GameObject.Name;
        c.Collider.Tag = Tag;
        c.Collider.Layer = GameObject.Layer;
        // The constructor has already added the capsule to the world, posed at the origin; this
        // brings its bounds to the object.
        c.Position = Transform.Position;
        return c;
    }
}
