/*
 * Pins down the small pure converters that turn numbers and strings into display text, layers and
 * colours. The tables concentrate on boundaries: where a suffix or unit changes, which inputs get
 * a fallback and which are refused with an exception. No engine host is needed. The rank colour
 * tests compare through a helper that turns a hex constant, or null for the fallback grey, into a
 * colour.
 */
using Zorvan.Engine.Rendering;

namespace Zorvan.Client.Tests.Core;

public class FormatterTests
{
    /// <summary>
    /// The last two digits decide first: 111 ends in 11 and takes "th", while 102 ends in 02 and
    /// takes "nd". Zero and negative numbers get no suffix, and -5 is printed even when the number
    /// is not to be shown.
    /// </summary>
    [Theory]
    [InlineData(1, true, "1st")]
    [InlineData(2, true, "2nd")]
    [InlineData(3, true, "3rd")]
    [InlineData(4, true, "4th")]
    [InlineData(11, true, "11th")]
    [InlineData(12, true, "12th")]
    [InlineData(13, true, "13th")]
    [InlineData(21, true, "21st")]
    [InlineData(111, true, "111th")]
    [InlineData(102, true, "102nd")]
    [InlineData(0, true, "0")]
    [InlineData(-5, false, "-5")]
    [InlineData(22, false, "nd")]
    [InlineData(12, false, "th")]
    public void Ordinals(int number, bool showNumber, string expected) =>
        Assert.Equal(expected, NumberToOrdinalConverter.AddOrdinal(number, showNumber));

    /// <summary>
    /// Units are steps of 1,024, but a value that would show as 1,000 or more moves to the next
    /// unit: 1000 / 1024 = 0.977, shown as "1.0 KB", while 999 stays in bytes. long.MinValue is
    /// included because its magnitude does not fit in a long; 2^63 / 2^60 gives 8 EB.
    /// </summary>
    [Theory]
    [InlineData(0L, 0, "0 bytes")]
    [InlineData(0L, 1, "0.0 bytes")]
    [InlineData(1L, 0, "1 bytes")]
    [InlineData(1536L, 1, "1.5 KB")]
    [InlineData(1000L, 1, "1.0 KB")]
    [InlineData(1023L, 2, "1.00 KB")]
    [InlineData(999L, 1, "999.0 bytes")]
    [InlineData(1048576L, 0, "1 MB")]
    [InlineData(5L * 1024 * 1024 * 1024, 1, "5.0 GB")]
    [InlineData(-1536L, 1, "-1.5 KB")]
    [InlineData(long.MaxValue, 1, "8.0 EB")]
    [InlineData(long.MinValue, 1, "-8.0 EB")]
    public void ByteSizesAsText(long bytes, int decimals, string expected) =>
        Assert.Equal(expected, ConvertByte.ToSizeSuffix(bytes, decimals));

    /// <summary>
    /// The number is rounded to the given places: 1000 / 1024 becomes 0.98 and 1600 / 1024 = 1.5625
    /// becomes 2. A negative size gives -1, unlike the text form, which keeps the sign and formats
    /// the size. Expected values are doubles because attributes cannot hold decimals.
    /// </summary>
    [Theory]
    [InlineData(1536L, 1, 1.5)]
    [InlineData(1000L, 2, 0.98)]
    [InlineData(0L, 1, 0)]
    [InlineData(-7L, 1, -1)]
    [InlineData(1600L, 0, 2)]
    public void ByteSizesAsNumber(long bytes, int decimals, double expected) =>
        Assert.Equal((decimal)expected, ConvertByte.ToDecimalSizeSuffix(bytes, decimals));

    [Fact]
    public void NegativeDecimalPlacesAreRefused()
    {
        Assert.Equal("decimalPlaces", Assert.Throws<ArgumentOutOfRangeException>(() => ConvertByte.ToSizeSuffix(10, -1)).ParamName);
        Assert.Equal("decimalPlaces", Assert.Throws<ArgumentOutOfRangeException>(() => ConvertByte.ToDecimalSizeSuffix(10, -1)).ParamName);
    }

    /// <summary>
    /// Zero is accepted and gives an empty string. Subtractive pairs are used, so 1994 is M, CM,
    /// XC, IV.
    /// </summary>
    [Theory]
    [InlineData(3999, "MMMCMXCIX")]
    [InlineData(4, "IV")]
    [InlineData(1994, "MCMXCIV")]
    [InlineData(0, "")]
    public void RomanNumerals(int number, string expected) => Assert.Equal(expected, NumberToRomanConverter.ToRoman(number));

    [Theory]
    [InlineData(4000)]
    [InlineData(-1)]
    public void RomanNumeralsOutsideTheRangeAreRefused(int number)
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => NumberToRomanConverter.ToRoman(number));
        Assert.Equal("number", error.ParamName);
        Assert.Contains("insert value between 1 and 3999", error.Message);
    }

    /// <summary>
    /// 83456 ms is 1 minute, 23 seconds and 456 ms. Whole hours do not appear: 3,661,005 ms shows
    /// only the 1 minute and 1.005 seconds beyond the hour.
    /// </summary>
    [Theory]
    [InlineData(83456L, "01:23:456")]
    [InlineData(0L, "00:00:000")]
    [InlineData(3_600_000L + 61_005L, "01:01:005")]
    public void RaceTimes(long milliseconds, string expected) => Assert.Equal(expected, StringExtension.LongToTimeString(milliseconds));

    /// <summary>
    /// The highest set bit wins, so 256 | 4 gives 8 and not 2. An empty mask gives -1, and so does
    /// int.MinValue, where only the sign bit is set.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(256, 8)]
    [InlineData(256 | 4, 8)]
    [InlineData(0, -1)]
    [InlineData(int.MinValue, -1)]
    public void LayerMasks(int mask, int expected) => Assert.Equal(expected, LayerExtension.LayerMaskToLayer(mask));

    /// <summary>
    /// A colour needs the leading # and six or eight hex digits; without an alpha pair it is
    /// opaque. Other input, null included, gives half grey, whose 0.5 becomes byte 128.
    /// </summary>
    [Theory]
    [InlineData("#FF0000", 255, 0, 0, 255)]
    [InlineData("#2C4577", 0x2C, 0x45, 0x77, 255)]
    [InlineData("#00FF0080", 0, 255, 0, 0x80)]
    [InlineData("FF0000", 128, 128, 128, 255)]
    [InlineData("#GG0000", 128, 128, 128, 255)]
    [InlineData("#FFF", 128, 128, 128, 255)]
    [InlineData(null, 128, 128, 128, 255)]
    public void HexColours(string? hex, byte r, byte g, byte b, byte a) =>
        Assert.Equal((r, g, b, a), ColorUtil.TryParseHexColor(hex).ToBytes());

    /// <summary>
    /// Ranks 1 to 3 have their own colours, then the bands end at 50 and 100 inclusive. Rank 0
    /// falls into the first band, while -1 and 101 get the fallback grey.
    /// </summary>
    [Theory]
    [InlineData(-1, null)]
    [InlineData(0, ColorUtil.first50RankColor)]
    [InlineData(1, ColorUtil.firstRankColor)]
    [InlineData(2, ColorUtil.secondRankColor)]
    [InlineData(3, ColorUtil.thirdRankColor)]
    [InlineData(50, ColorUtil.first50RankColor)]
    [InlineData(51, ColorUtil.first100RankColor)]
    [InlineData(100, ColorUtil.first100RankColor)]
    [InlineData(101, null)]
    public void RankColours(int rank, string? hex) => Assert.Equal(Expected(hex), ColorUtil.GetRankColor(rank));

    /// <summary>
    /// isSelf is decided before the rank, so even -3 gets the player's own colours. For others, 4
    /// and 500 share one pair and 0 gets the fallback.
    /// </summary>
    [Theory]
    [InlineData(0, false, null, null)]
    [InlineData(1, false, ColorUtil.firstShadowRankColorHex, ColorUtil.firstStrokeRankColorHex)]
    [InlineData(3, false, ColorUtil.thirdShadowRankColorHex, ColorUtil.thirdStrokeRankColorHex)]
    [InlineData(4, false, ColorUtil.fourthShadowRankColorHex, ColorUtil.fourthStrokeRankColorHex)]
    [InlineData(500, false, ColorUtil.fourthShadowRankColorHex, ColorUtil.fourthStrokeRankColorHex)]
    [InlineData(2, true, ColorUtil.selfShadowRankColorHex, ColorUtil.selfStrokeRankColorHex)]
    [InlineData(-3, true, ColorUtil.selfShadowRankColorHex, ColorUtil.selfStrokeRankColorHex)]
    public void RankShadowAndOutline(int rank, bool isSelf, string? shadow, string? stroke)
    {
        Assert.Equal(Expected(shadow), ColorUtil.GetRankShadowColor(rank, isSelf));
        Assert.Equal(Expected(stroke), ColorUtil.GetRankStrokeColor(rank, isSelf));
    }

    [Fact]
    public void BlueHeaderWrapsTheTextInTheHeaderColour() =>
        Assert.Equal("<color=#2C4577><b>Title</color></b>", ColorUtil.BlueHeaderBold("Title"));

    /// <summary>
    /// Constants pass through the same parser that HexColours tests, so a parser fault shows there
    /// and not here.
    /// </summary>
    private static Color Expected(string? hex) => hex is null ? new Color(0.5f, 0.5f, 0.5f, 1f) : ColorUtil.TryParseHexColor(hex);
}
