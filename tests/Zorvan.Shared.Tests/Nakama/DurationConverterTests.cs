/*
 * Fixes the two JSON forms of a TimeSpan. ItemPrototype.Duration and VelderRecord.Time travel as
 * integer nanoseconds, while a member marked with TimeSecDurationJsonConverter travels as
 * floating-point seconds. For both, the tests cover exact text, reading back, and refusal with
 * JsonException of values that do not fit.
 */
using System.Text.Json;
using Zorvan.Shared.Nakama;

namespace Zorvan.Shared.Tests.Nakama;

public class DurationConverterTests
{
    /// <summary>
    /// Ticks are nanoseconds divided by 100, so 99 gives 0 and -150 gives -1, not -2. The last row
    /// is long.MaxValue, the largest count that can be read.
    /// </summary>
    [Theory]
    [InlineData("100", 1)]
    [InlineData("99", 0)]
    [InlineData("0", 0)]
    [InlineData("-150", -1)]
    [InlineData("1500000000", 15_000_000)]
    [InlineData("9223372036854775807", 92_233_720_368_547_758)]
    public void Nanoseconds_read_as_whole_ticks_truncated_toward_zero(string nanoseconds, long ticks)
    {
        var item = NakamaJson.Deserialize<ItemPrototype>($$"""{"Duration":{{nanoseconds}}}""")!;

        Assert.Equal(TimeSpan.FromTicks(ticks), item.Duration);
    }

    /// <summary>
    /// Even 100.0 and 1e3, whole numbers in value, are refused because of how they are written. The
    /// last row is long.MaxValue plus one. The item sits inside a map to show that one bad duration
    /// fails the whole map.
    /// </summary>
    [Theory]
    [InlineData("1.5")]
    [InlineData("100.0")]
    [InlineData("1e3")]
    [InlineData("\"100\"")]
    [InlineData("null")]
    [InlineData("9223372036854775808")]
    public void A_duration_that_is_not_a_64_bit_integer_fails_its_document(string value) =>
        Assert.Throws<JsonException>(() => NakamaJson.Deserialize<Dictionary<string, ItemPrototype>>($$$"""{"cup0001":{"Id":"cup0001","Duration":{{{value}}}}}"""));

    [Fact]
    public void One_tick_is_written_as_one_hundred_nanoseconds()
    {
        var json = NakamaJson.Serialize(new ItemPrototype { Duration = TimeSpan.FromTicks(1) });

        // The trailing comma matters: without it, 1000 would match as well.
        Assert.Contains("\"Duration\":100,", json);
    }

    /// <summary>
    /// TimeSpan.MaxValue holds long.MaxValue ticks; multiplied by 100 without an overflow check,
    /// that would wrap to -100 and be written as a plausible number.
    /// </summary>
    [Fact]
    public void A_span_without_a_64_bit_nanosecond_count_is_refused_not_wrapped() =>
        Assert.Throws<JsonException>(() => NakamaJson.Serialize(new ItemPrototype { Duration = TimeSpan.MaxValue }));

    [Fact]
    public void Match_record_time_travels_as_nanoseconds_and_reads_back()
    {
        var record = new VelderRecord { UserId = "u1", Progress = 0.5f, Time = TimeSpan.FromSeconds(1.5) };

        var json = NakamaJson.Serialize(record);

        // 1.5 s is 15,000,000 ticks, or 1,500,000,000 ns. Comparing the full text also fixes the
        // property names and their order.
        Assert.Equal("""{"UserId":"u1","Progress":0.5,"Time":1500000000}""", json);
        Assert.Equal(TimeSpan.FromSeconds(1.5), NakamaJson.Deserialize<VelderRecord>(json)!.Time);
    }

    [Fact]
    public void Match_record_time_as_a_float_fails_the_record() =>
        Assert.Throws<JsonException>(() => NakamaJson.Deserialize<VelderRecord>("""{"UserId":"u1","Progress":1,"Time":1.5}"""));

    private sealed class Timed
    {
        /// <summary>
        /// A converter on the member takes precedence over one in the options, so this span uses
        /// seconds. Span is a field, which System.Text.Json handles only when told to include
        /// fields.
        /// </summary>
        [System.Text.Json.Serialization.JsonConverter(typeof(TimeSecDurationJsonConverter))]
        public TimeSpan Span;
    }

    /// <summary>
    /// A whole number of seconds keeps its decimal point, 90.0 rather than 90, so the value stays
    /// recognisable as floating point.
    /// </summary>
    [Theory]
    [InlineData(90.0, "90.0")]
    [InlineData(1.5, "1.5")]
    [InlineData(0.0, "0.0")]
    [InlineData(-2.25, "-2.25")]
    public void Seconds_are_written_as_floating_point_and_read_back(double seconds, string written)
    {
        var json = NakamaJson.Serialize(new Timed { Span = TimeSpan.FromSeconds(seconds) });

        Assert.Equal($$"""{"Span":{{written}}}""", json);
        Assert.Equal(TimeSpan.FromSeconds(seconds), NakamaJson.Deserialize<Timed>(json)!.Span);
    }

    /// <summary>
    /// Reading is more lenient than writing: 90 without a decimal point is accepted.
    /// </summary>
    [Fact]
    public void Seconds_read_from_an_integer()
    {
        Assert.Equal(TimeSpan.FromSeconds(90), NakamaJson.Deserialize<Timed>("""{"Span":90}""")!.Span);
    }

    /// <summary>
    /// 1e300 is a valid double but far beyond what a TimeSpan can hold, and it must surface as
    /// JsonException like the wrong token types.
    /// </summary>
    [Theory]
    [InlineData("\"90\"")]
    [InlineData("null")]
    [InlineData("1e300")]
    public void Seconds_that_are_not_a_number_in_range_fail(string value) =>
        Assert.Throws<JsonException>(() => NakamaJson.Deserialize<Timed>($$"""{"Span":{{value}}}"""));
}
