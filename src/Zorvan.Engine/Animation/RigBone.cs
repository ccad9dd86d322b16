using System.Numerics;

namespace Zorvan.Engine.Animation;

/// <summary>
/// A bone of a primitive-built rig: its parent, its rest offset from the parent, and the primitive drawn for it
/// (offset and size in the bone's own frame).
/// </summary>
public sealed record RigBone(string Name, int Parent, Vector3 RestPosition, RigPartShape Shape, Vector3 PartOffset, Vector3 PartSize);
