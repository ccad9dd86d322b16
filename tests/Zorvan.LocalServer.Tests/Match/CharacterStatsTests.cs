/*
 * Checks how racers' stats are read from a JSON file keyed by character id, once through a running
 * match server and otherwise on CharacterFileStatsSource directly. Input files go into a temporary
 * folder; xUnit builds a new instance for each test case, so the folder starts empty and Dispose
 * removes it afterwards.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Zorvan.LocalServer.Match;

namespace Zorvan.LocalServer.Tests.Match;

/// <summary>Racers' stats from the character master data, and the fallback when that data is unusable.</summary>
public sealed class CharacterStatsTests : IDisposable
{
    /// <summary>
    /// A constant, so that InlineData can take it. Both entries are well-formed JSON; cha0009
    /// carries a MaxSpeed of 1e12, which the fallback test expects to be rejected for its size.
    /// </summary>
    private const string Characters = """
        {
          "cha0002": {
            "Id": "cha0002",
            "Status": {
              "Base": { "MaxSpeed": 55, "Acceleration": 61, "Control": 65, "Dash": 45, "Angry": 50 },
              "Dash": { "Gauge": 90, "Multiplier": 1.75, "Duration": 2 },
              "Angry": { "Gauge": 80, "Multiplier": 1.25, "Duration": 3 },
              "RotationVariable": 1.5,
              "DashVariable": 1
            }
          },
          "cha0009": { "Id": "cha0009", "Status": { "Base": { "MaxSpeed": 1e12 } } }
        }
        """;

    private readonly string folder = Directory.CreateTempSubdirectory("match-stats-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public async Task A_joining_player_races_with_the_configured_characters_stats()
    {
        var file = Write(Characters);
        await using var server = await MatchServerFixture.StartAsync(o => (o.CharacterStatsFile, o.CharacterId) = (file, "cha0002"));
        var bot = await server.BotAsync("racer");
        await bot.CreateAsync();
        var status = bot.Self.Status!;
        Assert.Equal((55f, 61f, 65f, 45f, 50f), (status.MaxSpeed, status.Acceleration, status.Control, status.Dash, status.Angry));
        Assert.Equal((90f, 1.75f, 80f, 1.5f), (status.DashGauge, status.DashMultiplier, status.AngryGauge, status.RotationVariable));
        // The JSON has no WalkSpeed, so this 2 does not come from the file.
        Assert.Equal(2f, status.WalkSpeed);
    }

    [Theory]
    [InlineData("missing file", null, "cha0002")]
    [InlineData("not JSON", "{ \"cha0002\": ", "cha0002")]
    [InlineData("a list, not a map", "[1, 2]", "cha0002")]
    [InlineData("no such character", Characters, "cha0404")]
    [InlineData("a stat out of range", Characters, "cha0009")]
    public void Unusable_master_data_falls_back_to_default_stats_that_still_move(string why, string? content, string characterId)
    {
        // Null content means the path is never written; why only labels a failed assertion.
        var path = content is null ? Path.Combine(folder, "absent.json") : Write(content);
        var stats = new CharacterFileStatsSource(path, characterId, NullLogger<CharacterFileStatsSource>.Instance).GetStats("user");
        var expected = new DefaultPlayerStatsSource().GetStats("user").Status;
        Assert.True(stats.Status.MaxSpeed == expected.MaxSpeed && stats.Status.MaxSpeed > 0, why);
        // The fallback replaces the stats, not the id: cha0404 is still reported although the file
        // has no such entry.
        Assert.Equal(characterId, stats.CharacterId);
    }

    [Fact]
    public void Each_player_gets_a_record_of_its_own()
    {
        var source = new CharacterFileStatsSource(Write(Characters), "cha0002", NullLogger<CharacterFileStatsSource>.Instance);
        var first = source.GetStats("a").Status;
        // Changes the first player's record in place; an instance shared between players would
        // then give the second one 1 instead of 55.
        first.MaxSpeed = 1;
        Assert.Equal(55f, source.GetStats("b").Status.MaxSpeed);
    }

    private string Write(string content)
    {
        var path = Path.Combine(folder, $"{Guid.NewGuid():N}.json");
        File.WriteAllText(path, content);
        return path;
    }
}
