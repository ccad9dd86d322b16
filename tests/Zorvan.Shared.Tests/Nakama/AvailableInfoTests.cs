/*
 * Pins the rule for time-limited content: available only when enabled and strictly between StartAt
 * and EndAt, compared as instants whatever offset they are written in. Most tests pass a time to
 * IsAvailableAt; the last goes through IsAvailable, which reads the clock.
 */
using Zorvan.Shared.Nakama;

namespace Zorvan.Shared.Tests.Nakama;

public class AvailableInfoTests
{
    private static readonly DateTimeOffset Start = new(2025, 6, 1, 0, 0, 0, TimeSpan.Zero);
    private static readonly DateTimeOffset End = new(2025, 7, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Each row is the enable flag, the time asked about and the expected answer. One tick (100 ns)
    /// on either side of both bounds shows that the bounds themselves are excluded.
    /// </summary>
    public static TheoryData<bool, DateTimeOffset, bool> Cases() => new()
    {
        { true, Start, false },
        { true, End, false },
        { true, Start.AddTicks(1), true },
        { true, End.AddTicks(-1), true },
        { true, Start.AddTicks(-1), false },
        { true, End.AddTicks(1), false },
        { true, new DateTimeOffset(2025, 6, 15, 12, 0, 0, TimeSpan.Zero), true },
        { false, new DateTimeOffset(2025, 6, 15, 12, 0, 0, TimeSpan.Zero), false },
        // The same instant as the start, written in another offset.
        { true, new DateTimeOffset(2025, 6, 1, 7, 0, 0, TimeSpan.FromHours(7)), false },
        { true, new DateTimeOffset(2025, 6, 1, 7, 0, 1, TimeSpan.FromHours(7)), true },
        // The same instant as the end, written in a negative offset.
        { true, new DateTimeOffset(2025, 6, 30, 19, 0, 0, TimeSpan.FromHours(-5)), false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Available_only_when_enabled_and_strictly_inside_the_window(bool enable, DateTimeOffset time, bool expected)
    {
        var info = new AvailableInfo { Enable = enable, StartAt = Start, EndAt = End };

        Assert.Equal(expected, info.IsAvailableAt(time));
    }

    [Fact]
    public void Bounds_in_different_offsets_compare_as_instants()
    {
        // Here the bounds carry the offsets: 07:00 at +07:00 is midnight UTC on 1 June, equal to
        // Start, and 19:00 at -05:00 on 30 June is midnight UTC on 1 July, equal to End.
        var info = NakamaJson.Deserialize<AvailableInfo>(
            """{"Enable":true,"StartAt":"2025-06-01T07:00:00+07:00","EndAt":"2025-06-30T19:00:00-05:00"}""")!;

        Assert.False(info.IsAvailableAt(Start));
        Assert.True(info.IsAvailableAt(Start.AddSeconds(1)));
        Assert.False(info.IsAvailableAt(End));
    }

    [Fact]
    public void Now_is_tested_against_the_window()
    {
        // Margins of a whole day keep the result independent of how long the test takes to run.
        var open = new AvailableInfo { Enable = true, StartAt = DateTimeOffset.Now.AddDays(-1), EndAt = DateTimeOffset.Now.AddDays(1) };
        var past = new AvailableInfo { Enable = true, StartAt = DateTimeOffset.Now.AddDays(-2), EndAt = DateTimeOffset.Now.AddDays(-1) };

        Assert.True(open.IsAvailable());
        Assert.False(past.IsAvailable());
    }
}
