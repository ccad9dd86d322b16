/*
 * Chooses whether a query reports trigger colliders or skips them.
 */
namespace Zorvan.Engine.Physics;

public enum QueryTriggerInteraction
{
    /// <summary>Use <see cref="PhysicsWorld.QueriesHitTriggers"/>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}
