using System.Globalization;

namespace Zorvan.Client.Race;

/// <summary>The sound files of the track's obstacles and items.</summary>
public static class StructureSounds
{
    public const string HitHurdle = "punch_general_body_impact_{0}";
    public const string HitWindmill = "punch_grit_wet_impact_{0}";
    public const string Spring = "Boing 1";
    public const string CrashBox = "crashBox";
    public const string RandomItem = "randomItem";
    public const string Banana = "banana";
    public const string Rocket = "missil_3";

    /// <summary>Variant "01" or "02" of a numbered hit sound for <paramref name="random"/> in [0, 1] (1 itself gives "02").</summary>
    public static string Variant(string format, double random) =>
        string.Format(CultureInfo.InvariantCulture, format, ((int)Math.Floor(Math.Clamp(random, 0, 1) * 1.9) + 1).ToString("00", CultureInfo.InvariantCulture));
}
