using System.Numerics;

namespace Zorvan.Engine.Particles;

/// <summary>A camera-facing square for one particle: its four corners (counter-clockwise from bottom left) and colour.</summary>
public readonly record struct ParticleQuad(Vector3 BottomLeft, Vector3 BottomRight, Vector3 TopRight, Vector3 TopLeft, Vector4 Color);
