/*
 * Fixes how GachaFeature appears in JSON. Writing produces one lowercase text per value, while
 * reading also accepts other letter case, the C# member name and the integer. Everything is tested
 * through GachaPrototype, so the converter is exercised as part of a real document.
 */
using System.Text.Json;
using Zorvan.Shared.Nakama;

namespace Zorvan.Shared.Tests.Nakama;

public class GachaFeatureTests
{
    [Theory]
    [InlineData(GachaFeature.None, "\"none\"")]
    [InlineData(GachaFeature.Machine, "\"gacha_machine\"")]
    [InlineData(GachaFeature.Pool, "\"gacha_pool\"")]
    public void The_feature_is_written_as_its_wire_text(GachaFeature feature, string text) =>
        Assert.Contains($"\"Feature\":{text},", NakamaJson.Serialize(new GachaPrototype { Feature = feature }));

    /// <summary>
    /// The five rows cover the wire text, the same in capitals, the member name in two casings, and
    /// the underlying integer 1.
    /// </summary>
    [Theory]
    [InlineData("\"gacha_machine\"")]
    [InlineData("\"GACHA_MACHINE\"")]
    [InlineData("\"Machine\"")]
    [InlineData("\"machine\"")]
    [InlineData("1")]
    public void Machine_reads_from_its_text_its_name_or_its_integer(string value) =>
        Assert.Equal(GachaFeature.Machine, NakamaJson.Deserialize<GachaPrototype>($$"""{"Feature":{{value}}}""")!.Feature);

    /// <summary>
    /// "gacha" is only the beginning of a valid text, so partial matches are refused; null does not
    /// fall back to None.
    /// </summary>
    [Theory]
    [InlineData("\"gacha\"")]
    [InlineData("null")]
    [InlineData("false")]
    public void Anything_else_fails(string value) =>
        Assert.Throws<JsonException>(() => NakamaJson.Deserialize<GachaPrototype>($$"""{"Feature":{{value}}}"""));

    [Fact]
    public void A_gacha_map_round_trips()
    {
        var gachas = new Dictionary<string, GachaPrototype>
        {
            ["g1"] = new() { GachaId = "g1", Feature = GachaFeature.Pool, Rewards = [new GachaReward { Id = "r1", Rate = 0.25f }] },
        };

        var back = NakamaJson.Deserialize<Dictionary<string, GachaPrototype>>(NakamaJson.Serialize(gachas))!;

        Assert.Equal(GachaFeature.Pool, back["g1"].Feature);
        // 0.25 is exact in binary, so the float can be compared without a tolerance.
        Assert.Equal(0.25f, back["g1"].Rewards![0].Rate);
    }
}
