using System.Globalization;

namespace Zorvan.Client.Content;

/// <summary>A 32-bit FNV-1a hash of a text's UTF-16 code units: the same on every run, unlike string hash codes.</summary>
public static class StableHash
{
    public static int Of(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var hash = 2166136261u;
        foreach (var c in text)
        {
            hash = (hash ^ c) * 16777619u;
        }
        return unchecked((int)hash);
    }

    public static string DecimalOf(string text) => Of(text).ToString(CultureInfo.InvariantCulture);
}
