/*
 * Turns a control's layout into a record and JSON text, and back again. Writing goes from Capture
 * to the serializer. Reading checks the text in three steps, valid JSON, members present, finite
 * numbers, and reports a failure of these as a FormatException, the type ControlGroupSetting
 * catches when it loads a layout. Apply puts a record on a control and does no number checks of
 * its own.
 */
using System.Text.Json;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Settings;

/// <summary>Writes and reads a control's layout record as JSON text; a text that is not a whole, finite record is refused.</summary>
public static class RectTransformAndJsonConverter
{
    /// <summary>
    /// With no naming policy the record's members keep their declared names, which HasAllMembers
    /// relies on when it looks them up with nameof. Strict handling refuses numbers given as quoted
    /// text.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = null,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.Strict,
    };

    /// <summary>
    /// LocalPosition holds the anchored position, and Apply writes it back to that same property,
    /// so the two methods must change together.
    /// </summary>
    public static RectTransformControlPropertyData Capture(RectTransform control)
    {
        ArgumentNullException.ThrowIfNull(control);
        return new RectTransformControlPropertyData
        {
            LocalPosition = LayoutVector3.From(control.AnchoredPosition),
            SizeDelta = LayoutVector2.From(control.SizeDelta),
            Pivot = LayoutVector2.From(control.Pivot),
            AnchorMin = LayoutVector2.From(control.AnchorMin),
            AnchorMax = LayoutVector2.From(control.AnchorMax),
        };
    }

    public static string RectTransformToJson(RectTransform control) => RectTransformDataToJson(Capture(control));

    public static string RectTransformDataToJson(RectTransformControlPropertyData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return JsonSerializer.Serialize(data, Options);
    }

    /// <exception cref="FormatException">The text is not JSON, misses a member or holds a number that is not finite.</exception>
    public static RectTransformControlPropertyData JsonToRectTransformData(string? text)
    {
        RectTransformControlPropertyData? data;
        try
        {
            // Blank text and the JSON literal null both give null here and are refused below,
            // together with records that miss a member.
            data = string.IsNullOrWhiteSpace(text) ? null : JsonSerializer.Deserialize<RectTransformControlPropertyData>(text, Options);
        }
        catch (JsonException exception)
        {
            throw new FormatException("The control layout is not valid JSON: " + exception.Message, exception);
        }

        // The serializer can leave an absent member at its default without complaint, so the text
        // itself is searched. That search runs only when data is not null, so the text is already
        // known to parse.
        if (data is null || !HasAllMembers(text!))
        {
            throw new FormatException("The control layout misses one of its members.");
        }

        float[] numbers =
        [
            data.LocalPosition.X, data.LocalPosition.Y, data.LocalPosition.Z, data.SizeDelta.X, data.SizeDelta.Y,
            data.Pivot.X, data.Pivot.Y, data.AnchorMin.X, data.AnchorMin.Y, data.AnchorMax.X, data.AnchorMax.Y,
        ];
        // A number too large for a float, such as 1e39, is read as infinity and raises no error,
        // so it has to be caught here.
        if (!numbers.All(float.IsFinite))
        {
            throw new FormatException("The control layout holds a number out of range.");
        }

        return data;
    }

    /// <summary>Applies a record in the fixed order: position, size, pivot, lower anchor, upper anchor.</summary>
    public static void Apply(RectTransform control, RectTransformControlPropertyData data)
    {
        ArgumentNullException.ThrowIfNull(control);
        ArgumentNullException.ThrowIfNull(data);
        // The record carries a Z, but an anchored position has only X and Y, so Z is not applied.
        control.AnchoredPosition = new System.Numerics.Vector2(data.LocalPosition.X, data.LocalPosition.Y);
        control.SizeDelta = data.SizeDelta;
        control.Pivot = data.Pivot;
        control.AnchorMin = data.AnchorMin;
        control.AnchorMax = data.AnchorMax;
    }

    private static bool HasAllMembers(string text)
    {
        using var document = JsonDocument.Parse(text);
        var root = document.RootElement;
        return root.ValueKind == JsonValueKind.Object
            && root.TryGetProperty(nameof(RectTransformControlPropertyData.LocalPosition), out var position) && position.TryGetProperty("z", out _)
            && Vector2Member(root, nameof(RectTransformControlPropertyData.SizeDelta))
            && Vector2Member(root, nameof(RectTransformControlPropertyData.Pivot))
            && Vector2Member(root, nameof(RectTransformControlPropertyData.AnchorMin))
            && Vector2Member(root, nameof(RectTransformControlPropertyData.AnchorMax));
    }

    /// <summary>
    /// The kind is checked before the lookups because TryGetProperty throws on an element that is
    /// not an object.
    /// </summary>
    private static bool Vector2Member(JsonElement root, string name) =>
        root.TryGetProperty(name, out var member) && member.ValueKind == JsonValueKind.Object && member.TryGetProperty("x", out _) && member.TryGetProperty("y", out _);
}
