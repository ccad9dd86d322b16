/*
 * Turns a JSON element into a typed value, and builds errors that say where it sits and what was
 * written there. The readers check ValueKind before calling a JsonElement getter, since those
 * getters throw their own InvalidOperationException on another kind. The ranged Float builds on
 * Float, the vectors on Numbers, and Color on String and TryParseHex. Field steps into an object:
 * from path "a", the field "b" gets path "a.b" with the same file and host.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Zorvan.Engine.Rendering;

namespace Zorvan.Engine.Templates;

/// <summary>
/// One property value of a template, read as the type its component expects. A value of the wrong shape throws a
/// <see cref="TemplateException"/> naming the file and the path, never a silent default.
/// </summary>
public readonly struct TemplateValue(JsonElement element, string file, string path, EngineHost host)
{
    /// <summary>
    /// Reads from its JsonDocument, so unless it was cloned, that document must not be disposed
    /// while this value is in use.
    /// </summary>
    public JsonElement Element { get; } = element;

    public string File { get; } = file;

    public string Path { get; } = path;

    public EngineHost Host { get; } = host;

    /// <summary>
    /// Only builds the exception; callers write the throw themselves, which lets the compiler see
    /// that the path ends there.
    /// </summary>
    public TemplateException Fail(string problem) => new(File, Path, problem);

    public string String()
    {
        if (Element.ValueKind != JsonValueKind.String)
        {
            throw Fail($"must be a string, not {Shorten(Element)}");
        }
        return Element.GetString()!;
    }

    public float Float()
    {
        // A number too large for a float, such as 1e40, can come back as infinity rather than as a
        // failure, hence the finite check.
        if (Element.ValueKind == JsonValueKind.Number && Element.TryGetSingle(out var value) && float.IsFinite(value))
        {
            return value;
        }
        throw Fail($"must be a finite number, not {Shorten(Element)}");
    }

    public float Float(float min, float max)
    {
        var value = Float();
        return value >= min && value <= max ? value : throw Fail($"must be from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not {Shorten(Element)}");
    }

    public int Int(int min = int.MinValue, int max = int.MaxValue)
    {
        // TryGetInt32 refuses fractions and numbers beyond 32 bits, so 1.5 fails even inside the
        // range; both ends are allowed.
        if (Element.ValueKind == JsonValueKind.Number && Element.TryGetInt32(out var value) && value >= min && value <= max)
        {
            return value;
        }
        throw Fail($"must be a whole number from {min} to {max}, not {Shorten(Element)}");
    }

    public bool Bool() => Element.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Fail($"must be true or false, not {Shorten(Element)}"),
    };

    public T Enum<T>() where T : struct, System.Enum
    {
        // Enum.TryParse also takes numbers and comma lists. The int check turns away "1", and
        // IsDefined turns away combined names whose value has no member of its own.
        if (Element.ValueKind == JsonValueKind.String && !int.TryParse(Element.GetString(), out _) &&
            System.Enum.TryParse<T>(Element.GetString(), ignoreCase: true, out var parsed) && System.Enum.IsDefined(parsed))
        {
            return parsed;
        }
        throw Fail($"must be one of {string.Join(", ", System.Enum.GetNames<T>())}, not {Shorten(Element)}");
    }

    public Vector2 Vector2()
    {
        var n = Numbers(2);
        return new Vector2(n[0], n[1]);
    }

    public Vector3 Vector3()
    {
        var n = Numbers(3);
        return new Vector3(n[0], n[1], n[2]);
    }

    /// <summary>Exactly <paramref name="count"/> finite numbers in an array.</summary>
    public float[] Numbers(int count)
    {
        // With the length settled here, the index below can't run past the array.
        if (Element.ValueKind != JsonValueKind.Array || Element.GetArrayLength() != count)
        {
            throw Fail($"must be an array of {count} numbers, not {Shorten(Element)}");
        }
        var numbers = new float[count];
        var i = 0;
        foreach (var item in Element.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out var number) || !float.IsFinite(number))
            {
                throw Fail($"must be an array of {count} finite numbers, not {Shorten(Element)}");
            }
            numbers[i++] = number;
        }
        return numbers;
    }

    /// <summary>A colour written "#RRGGBB" or "#RRGGBBAA"; screens name theme colours instead.</summary>
    public Color Color()
    {
        var text = String();
        if (TryParseHex(text, out var color))
        {
            return color;
        }
        throw Fail($"must be a colour \"#RRGGBB\" or \"#RRGGBBAA\", not \"{text}\"");
    }

    public static bool TryParseHex(string text, out Color color)
    {
        color = default;
        // The length counts the '#', so 7 means no alpha was given; the hex style allows no sign
        // or spaces.
        if (text.Length is not (7 or 9) || text[0] != '#' ||
            !uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
        {
            return false;
        }
        if (text.Length == 7)
        {
            // "#FF8000" reads as 0xFF8000 and becomes 0xFF8000FF: opaque, in the layout the
            // eight-digit form already has.
            value = (value << 8) | 0xFF;
        }
        // Qualified because the Color method hides the type's name here.
        color = Rendering.Color.FromBytes((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
        return true;
    }

    /// <summary>The value of a nested field, with its path.</summary>
    public TemplateValue Field(string name, JsonElement value) => new(value, File, Path + "." + name, Host);

    internal static string Shorten(JsonElement value)
    {
        var text = value.GetRawText();
        return text.Length <= 40 ? text : text[..40] + "…";
    }
}
