/*
 * Selects which shared mesh HumanoidRigView draws for a bone.
 */
namespace Zorvan.Engine.Animation;

public enum RigPartShape
{
    /// <summary>
    /// Build's switch reaches this through its default arm.
    /// </summary>
    Box,
    Sphere,
    Capsule,
}
