/*
 * Each reader looks its property up by name and returns the caller's fallback, unchecked, only
 * when the name is absent. A present value must have the right JSON kind and range, so an explicit
 * null throws rather than falling back. The properties element must itself be a JSON object, or
 * the lookup throws a different exception.
 */
using System.Text.Json;

namespace Zorvan.Engine.Rendering;

/// <summary>
/// Reads optional properties of a component in a scene description. A present but malformed value throws a
/// <see cref="FormatException"/> naming it, which the scene reader logs and skips.
/// </summary>
internal static class DescriptionValues
{
    public static float Float(JsonElement properties, string name, float fallback)
    {
        if (!properties.TryGetProperty(name, out var value)) return fallback;
        // The kind is tested first because TryGetSingle throws on anything but a number; a literal
        // such as 1e999 can parse to infinity, which IsFinite turns away.
        if (value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var number) && float.IsFinite(number)) return number;
        throw new FormatException($"'{name}' must be a finite number.");
    }

    public static bool Bool(JsonElement properties, string name, bool fallback)
    {
        if (!properties.TryGetProperty(name, out var value)) return fallback;
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new FormatException($"'{name}' must be true or false."),
        };
    }

    /// <summary>A colour as [r, g, b] or [r, g, b, a], each 0..1.</summary>
    public static Color Color(JsonElement properties, string name, Color fallback)
    {
        if (!properties.TryGetProperty(name, out var value)) return fallback;
        // GetArrayLength throws on other kinds, so they count as length 0 and fail the check
        // below.
        var length = value.ValueKind == JsonValueKind.Array ? value.GetArrayLength() : 0;
        if (length is not (3 or 4)) throw new FormatException($"'{name}' must be [r, g, b] or [r, g, b, a].");
        // Alpha starts at 1, so [0.2, 0.4, 0.6] comes out opaque.
        Span<float> channels = [1f, 1f, 1f, 1f];
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out var channel) || channel is < 0f or > 1f)
                throw new FormatException($"'{name}' channels must be numbers from 0 to 1.");
            channels[i++] = channel;
        }
        return new Color(channels[0], channels[1], channels[2], channels[3]);
    }

    public static T Enum<T>(JsonElement properties, string name, T fallback) where T : struct, System.Enum
    {
        if (!properties.TryGetProperty(name, out var value)) return fallback;
        // TryParse also accepts numeric text, so IsDefined is needed to reject "7" for ClearMode,
        // while "1" still gives Depth.
        if (value.ValueKind == JsonValueKind.String && System.Enum.TryParse<T>(value.GetString(), ignoreCase: true, out var parsed)
            && System.Enum.IsDefined(parsed))
            return parsed;
        throw new FormatException($"'{name}' must be one of {string.Join(", ", System.Enum.GetNames<T>())}.");
    }
}
