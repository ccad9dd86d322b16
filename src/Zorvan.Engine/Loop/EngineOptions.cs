using Zorvan.Engine.Text;

namespace Zorvan.Engine;

/// <summary>
/// What the engine needs to know about the product it runs: the folder its settings live in, its fonts and the
/// animation event that marks a footstep. A host takes them when made; the application sets <see cref="Default"/>
/// once at start, so every host it makes (tests' hosts too) gets them without being told.
/// </summary>
public sealed record EngineOptions
{
    /// <summary>No product: no settings folder, no fonts, no footstep events.</summary>
    public static readonly EngineOptions None = new();

    /// <summary>The options of a host made without any; <see cref="None"/> until the application sets its own.</summary>
    public static EngineOptions Default { get; set; } = None;

    /// <summary>The folder under the user's config home the settings live in; null when the product has none.</summary>
    public string? ProductFolder { get; init; }

    public FontOptions Fonts { get; init; } = FontOptions.None;

    /// <summary>The animation event function a footstep is, in the engine's procedural clips; null for none.</summary>
    public string? FootstepEvent { get; init; }

    /// <summary>The options of the current host, or <see cref="Default"/> on a flow with none.</summary>
    public static EngineOptions Current => EngineHost.CurrentOrNull?.Options ?? Default;
}
