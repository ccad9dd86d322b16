/*
 * Selects the mesh Primitives.Mesh builds; a value without an arm there throws.
 */
namespace Zorvan.Engine.Rendering;

public enum PrimitiveShape
{
    Box,
    Plane,
    Sphere,
    Capsule,
    Cylinder,
    Cone,
    Wedge,
}
