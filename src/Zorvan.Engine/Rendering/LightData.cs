using System.Numerics;

namespace Zorvan.Engine.Rendering;

/// <summary>A light as the backend sees it for one frame. <see cref="Direction"/> is the way the light travels.</summary>
public readonly record struct LightData(LightKind Kind, Vector3 Position, Vector3 Direction, Color Color, float Intensity, float Range);
