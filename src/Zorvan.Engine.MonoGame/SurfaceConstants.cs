using Microsoft.Xna.Framework;

namespace Zorvan.Engine.MonoGame;

/// <summary>The per-surface values a built-in effect lights a draw with, compared to skip setting them again.</summary>
internal readonly record struct SurfaceConstants(Vector3 Diffuse, Vector3 Ambient, Vector3 Emissive, Vector3 Specular, float SpecularPower, float Alpha)
{
    /// <summary>Matches no real surface, so the first draw sets everything.</summary>
    public static readonly SurfaceConstants Unset = new(Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero, float.NaN, float.NaN);
}
