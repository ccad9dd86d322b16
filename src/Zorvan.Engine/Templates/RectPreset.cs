/*
 * Turns a preset name into the two anchor corners and the pivot that
 * TemplateInstantiator.ApplyRect writes to a rectangle. Corners are fractions of the parent with y
 * growing upward, so "top" has y = 1. TryGet answers one name; Names feeds the error message for
 * an unknown one.
 */
using System.Numerics;

namespace Zorvan.Engine.Templates;

/// <summary>The named anchor presets of a template's "rect": where in the parent a rectangle hangs, and its pivot.</summary>
internal static class RectPreset
{
    /// <summary>
    /// Equal Min and Max on an axis pin it to a point, and ApplyRect then demands a size or
    /// padding; different values stretch it. Each pivot is the midpoint of its anchors, matching
    /// what ApplyRect computes for numeric anchors. Names are case-sensitive.
    /// </summary>
    private static readonly Dictionary<string, (Vector2 Min, Vector2 Max, Vector2 Pivot)> presets = new(StringComparer.Ordinal)
    {
        ["center"] = (new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f)),
        ["top"] = (new(0.5f, 1f), new(0.5f, 1f), new(0.5f, 1f)),
        ["bottom"] = (new(0.5f, 0f), new(0.5f, 0f), new(0.5f, 0f)),
        ["left"] = (new(0f, 0.5f), new(0f, 0.5f), new(0f, 0.5f)),
        ["right"] = (new(1f, 0.5f), new(1f, 0.5f), new(1f, 0.5f)),
        ["topLeft"] = (new(0f, 1f), new(0f, 1f), new(0f, 1f)),
        ["topRight"] = (new(1f, 1f), new(1f, 1f), new(1f, 1f)),
        ["bottomLeft"] = (new(0f, 0f), new(0f, 0f), new(0f, 0f)),
        ["bottomRight"] = (new(1f, 0f), new(1f, 0f), new(1f, 0f)),
        ["stretch"] = (new(0f, 0f), new(1f, 1f), new(0.5f, 0.5f)),
        ["stretchTop"] = (new(0f, 1f), new(1f, 1f), new(0.5f, 1f)),
        ["stretchBottom"] = (new(0f, 0f), new(1f, 0f), new(0.5f, 0f)),
        ["stretchMiddle"] = (new(0f, 0.5f), new(1f, 0.5f), new(0.5f, 0.5f)),
        ["stretchLeft"] = (new(0f, 0f), new(0f, 1f), new(0f, 0.5f)),
        ["stretchRight"] = (new(1f, 0f), new(1f, 1f), new(1f, 0.5f)),
        ["stretchCenter"] = (new(0.5f, 0f), new(0.5f, 1f), new(0.5f, 0.5f)),
    };

    public static IEnumerable<string> Names => presets.Keys;

    public static bool TryGet(string name, out (Vector2 Min, Vector2 Max, Vector2 Pivot) preset) => presets.TryGetValue(name, out preset);
}
