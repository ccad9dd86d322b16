namespace Zorvan.Engine.Rendering;

/// <summary>
/// How a surface looks: a colour, an optional texture multiplied with it, lit or unlit, and named float properties
/// that code or animation can set. A colour with alpha below 1, or the <see cref="AlphaMode.Blend"/> mode, is drawn
/// blended after the opaque surfaces; <see cref="AlphaMode.Mask"/> drops pixels below <see cref="AlphaCutoff"/>.
/// </summary>
public sealed class Material
{
    /// <summary>Shininess 0..1; lit materials show a highlight that grows with it.</summary>
    public const string Smoothness = "smoothness";

    /// <summary>Self-lighting 0..1: how much of the colour shows without any light.</summary>
    public const string Emission = "emission";

    /// <summary>0..1, multiplied into the colour's alpha; a material with it below 1 is drawn blended.</summary>
    public const string Fading = "_Fading";

    /// <summary>A vector whose x and y scroll the base texture by that much per second (added to where it is sampled).</summary>
    public const string Direction = "_Direction";

    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, System.Numerics.Vector4> vectors = new(StringComparer.Ordinal);

    public Material(Color color, bool lit = true, string name = "")
    {
        Color = color;
        Lit = lit;
        Name = name;
    }

    public string Name { get; set; }
    public Color Color { get; set; }
    public Texture? Texture { get; set; }
    public bool Lit { get; set; }

    /// <summary>Light the surface gives off by itself, added on top of the lit colour (a model's emissive factor).</summary>
    public Color EmissiveColor { get; set; } = Color.Black;

    public AlphaMode AlphaMode { get; set; } = AlphaMode.Opaque;

    /// <summary>For <see cref="AlphaMode.Mask"/>: pixels whose alpha is below this are not drawn.</summary>
    public float AlphaCutoff { get; set; } = 0.5f;

    /// <summary>Both faces are drawn (thin parts such as leaves, capes and flags).</summary>
    public bool DoubleSided { get; set; }

    public bool IsTransparent => AlphaMode == AlphaMode.Blend || (AlphaMode == AlphaMode.Opaque && DrawAlpha < 1f);

    /// <summary>The alpha the surface is drawn with: the colour's alpha times <see cref="Fading"/> (1 when unset).</summary>
    public float DrawAlpha => Color.A * (HasFloat(Fading) ? Math.Clamp(GetFloat(Fading), 0f, 1f) : 1f);

    public void SetVector(string name, System.Numerics.Vector4 value) => vectors[name] = value;

    public System.Numerics.Vector4 GetVector(string name) => vectors.TryGetValue(name, out var value) ? value : default;

    public bool HasVector(string name) => vectors.ContainsKey(name);

    /// <summary>
    /// How far the base texture has moved after <paramref name="seconds"/> of game time: <see cref="Direction"/>'s x
    /// and y times the seconds, in texture units kept within [0, 1) (a whole repeat looks the same), zero when unset.
    /// Worked out in double so a long race does not make the scroll stutter.
    /// </summary>
    public System.Numerics.Vector2 TextureOffsetAt(double seconds)
    {
        if (!vectors.TryGetValue(Direction, out var direction) || (direction.X == 0 && direction.Y == 0) || !double.IsFinite(seconds))
            return System.Numerics.Vector2.Zero;
        return new System.Numerics.Vector2((float)Repeat(direction.X * seconds), (float)Repeat(direction.Y * seconds));

        static double Repeat(double value) => double.IsFinite(value) ? value - Math.Floor(value) : 0;
    }

    public void SetFloat(string name, float value) => floats[name] = value;

    public float GetFloat(string name, float fallback = 0f) => floats.TryGetValue(name, out var value) ? value : fallback;

    public bool HasFloat(string name) => floats.ContainsKey(name);

    public Material Clone()
    {
        var copy = new Material(Color, Lit, Name)
        {
            Texture = Texture, EmissiveColor = EmissiveColor, AlphaMode = AlphaMode, AlphaCutoff = AlphaCutoff, DoubleSided = DoubleSided,
        };
        foreach (var (key, value) in floats) copy.floats[key] = value;
        foreach (var (key, value) in vectors) copy.vectors[key] = value;
        return copy;
    }
}
