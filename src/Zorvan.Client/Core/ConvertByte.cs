using System.Globalization;

namespace Zorvan.Client.Core;

/// <summary>Byte counts as text with a binary unit ("1.5 KB") and as the scaled number alone.</summary>
public static class ConvertByte
{
    public static readonly string[] SizeSuffixes = ["bytes", "KB", "MB", "GB", "TB", "PB", "EB", "ZB", "YB"];

    public static string ToSizeSuffix(long value, int decimalPlaces = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(decimalPlaces);
        var format = "{0:n" + decimalPlaces.ToString(CultureInfo.InvariantCulture) + "}";
        if (value == 0)
        {
            return string.Format(CultureInfo.InvariantCulture, format + " bytes", 0);
        }

        var (size, unit) = Scale(value, decimalPlaces);
        var text = string.Format(CultureInfo.InvariantCulture, format + " {1}", size, SizeSuffixes[unit]);
        return value < 0 ? "-" + text : text;
    }

    /// <summary>The number part of <see cref="ToSizeSuffix"/>; -1 for a negative value.</summary>
    public static decimal ToDecimalSizeSuffix(long value, int decimalPlaces = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(decimalPlaces);
        if (value < 0)
        {
            return -1;
        }

        if (value == 0)
        {
            return 0;
        }

        // Number formatting rounds half away from zero; the same rounding keeps text and number in step.
        return decimal.Round(Scale(value, decimalPlaces).Size, decimalPlaces, MidpointRounding.AwayFromZero);
    }

    /// <summary>The magnitude of <paramref name="value"/> in its unit, moving up a unit when it would show as 1000 or more.</summary>
    private static (decimal Size, int Unit) Scale(long value, int decimalPlaces)
    {
        // Decimal holds the magnitude of long.MinValue, which a negated long cannot.
        var size = Math.Abs((decimal)value);
        var unit = 0;
        while (size >= 1024)
        {
            size /= 1024;
            unit++;
        }

        if (Math.Round(size, Math.Min(decimalPlaces, 28), MidpointRounding.ToEven) >= 1000)
        {
            size /= 1024;
            unit++;
        }

        return (size, unit);
    }
}
