namespace Zorvan.Engine;

/// <summary>
/// What one graphics quality level draws. Only the picture changes: colliders, triggers and everything a racer meets
/// stay the same at every level.
/// </summary>
/// <param name="RenderScale">The screen cameras' picture size against the window's (below 1 drawn smaller and
/// stretched up, above 1 drawn larger and filtered down); pictures drawn into textures keep their own size.</param>
/// <param name="ParticleScale">Share of the particles an effect would emit that it does emit.</param>
/// <param name="SceneryDensity">Share of the objects tagged <see cref="SceneryDetailTag"/> that are shown.</param>
/// <param name="MaxLights">Most lights a view lights its surfaces with (directional ones first).</param>
/// <param name="BlobShadows">Whether soft shadows are drawn under characters and props.</param>
public readonly record struct QualityProfile(float RenderScale, float ParticleScale, float SceneryDensity, int MaxLights, bool BlobShadows)
{
    /// <summary>The tag of pure decoration (no colliders) that lower levels leave out.</summary>
    public const string SceneryDetailTag = "SceneryDetail";

    private static readonly QualityProfile[] Levels =
    [
        new(RenderScale: 0.5f, ParticleScale: 0.25f, SceneryDensity: 0.25f, MaxLights: 1, BlobShadows: false), // very low
        new(RenderScale: 0.75f, ParticleScale: 0.5f, SceneryDensity: 0.6f, MaxLights: 2, BlobShadows: true), // low
        new(RenderScale: 1f, ParticleScale: 1f, SceneryDensity: 1f, MaxLights: 3, BlobShadows: true), // medium, the default: as authored
        new(RenderScale: 1.125f, ParticleScale: 1f, SceneryDensity: 1f, MaxLights: 3, BlobShadows: true), // high
        new(RenderScale: 1.25f, ParticleScale: 1.25f, SceneryDensity: 1f, MaxLights: 3, BlobShadows: true), // very high
        new(RenderScale: 1.5f, ParticleScale: 1.5f, SceneryDensity: 1f, MaxLights: 3, BlobShadows: true), // ultra
    ];

    /// <summary>The number of levels; a level out of range is clamped to the nearest one.</summary>
    public static int Count => Levels.Length;

    public static QualityProfile For(int level) => Levels[Math.Clamp(level, 0, Levels.Length - 1)];
}
