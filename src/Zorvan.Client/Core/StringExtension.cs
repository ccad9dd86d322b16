using System.Globalization;

namespace Zorvan.Client.Core;

/// <summary>Race times as text.</summary>
public static class StringExtension
{
    /// <summary>Minutes, seconds and milliseconds ("01:23:456"); hours are not shown.</summary>
    public static string LongToTimeString(long timeSpanMilli) =>
        TimeSpan.FromMilliseconds(timeSpanMilli).ToString(@"mm\:ss\:fff", CultureInfo.InvariantCulture);
}
