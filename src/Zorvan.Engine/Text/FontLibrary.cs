namespace Zorvan.Engine.Text;

/// <summary>
/// The fonts text is shaped and drawn with: a Latin and a Thai family, each in regular, bold, italic and bold italic.
/// A missing file falls back to a sibling style (drawn synthetically) or to the other family; with no file at all the
/// library is empty and every character becomes a replacement box.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    // One library per font options (by reference: a product has one), loaded on first use and shared by its hosts.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<FontOptions, Lazy<FontLibrary>> Shared = [];

    // [script, bold, italic]; null when neither the family nor its sibling could be loaded.
    private readonly FontFace?[,,] faces = new FontFace?[2, 2, 2];
    private readonly List<FontFace> owned = [];

    private FontLibrary()
    {
    }

    /// <summary>The library of the current host's fonts, loaded once per font options; immutable, shared.</summary>
    public static FontLibrary Default => For(EngineOptions.Current.Fonts);

    /// <summary>The library of <paramref name="options"/>, loaded once from its folders; immutable, shared.</summary>
    public static FontLibrary For(FontOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return Shared.GetValue(options, o => new Lazy<FontLibrary>(() => Load(FontLocator.FindFontDirectories(o), o))).Value;
    }

    /// <summary>The families of <paramref name="options"/> from <paramref name="directories"/>, searched in order.</summary>
    public static FontLibrary Load(IReadOnlyList<string> directories, FontOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var library = new FontLibrary();
        if (options.Latin is { } latin)
        {
            library.LoadFamily(FontScript.Latin, directories, latin.Regular, latin.Bold, latin.Italic, latin.BoldItalic);
        }

        if (options.Thai is { } thai)
        {
            library.LoadFamily(FontScript.Thai, directories, thai.Regular, thai.Bold, thai.Italic, thai.BoldItalic);
        }

        return library;
    }

    public bool IsEmpty => owned.Count == 0;

    /// <summary>The face for a script and style; falls back to the other script's face; null only when empty.</summary>
    public FontFace? Get(FontScript script, bool bold, bool italic)
    {
        var s = (int)script;
        return faces[s, bold ? 1 : 0, italic ? 1 : 0] ?? faces[1 - s, bold ? 1 : 0, italic ? 1 : 0];
    }

    private void LoadFamily(FontScript script, IReadOnlyList<string> directories, string regular, string bold, string? italic, string? boldItalic)
    {
        var s = (int)script;
        var reg = TryLoad(directories, regular, false, false);
        var b = TryLoad(directories, bold, false, false);
        var hasRegular = reg is not null;
        var hasBold = b is not null;
        if (reg is null && b is null)
        {
            return;
        }

        // The upright file of the wanted weight when it exists, else the other weight made bold by Skia.
        var uprightFile = hasRegular ? regular : bold;
        var boldFile = hasBold ? bold : regular;
        faces[s, 0, 0] = hasRegular ? reg : b;
        faces[s, 1, 0] = hasBold ? b : TryLoad(directories, regular, syntheticBold: true, false);
        faces[s, 0, 1] = (italic is null ? null : TryLoad(directories, italic, false, false))
            ?? TryLoad(directories, uprightFile, false, syntheticItalic: true);
        faces[s, 1, 1] = (boldItalic is null ? null : TryLoad(directories, boldItalic, false, false))
            ?? TryLoad(directories, boldFile, syntheticBold: !hasBold, syntheticItalic: true);
    }

    private FontFace? TryLoad(IReadOnlyList<string> directories, string file, bool syntheticBold, bool syntheticItalic)
    {
        foreach (var dir in directories)
        {
            var path = Path.Combine(dir, file);
            if (!File.Exists(path))
            {
                continue;
            }

            try
            {
                var face = new FontFace(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(path), syntheticBold, syntheticItalic);
                owned.Add(face);
                return face;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                // A broken file is the same as a missing one: the next directory or the fallback serves.
            }
        }

        return null;
    }

    public void Dispose()
    {
        foreach (var face in owned)
        {
            face.Dispose();
        }

        owned.Clear();
        Array.Clear(faces);
    }
}
