/*
 * Checks which stage DefaultStageId picks from a master data file, and whether a warning is logged
 * when it has to fall back. The theory writes each case to a temporary file and sets a fake clock,
 * so its results do not depend on the day it runs. The last test reads the checkout's own file on
 * the system clock.
 */
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using Zorvan.LocalServer.Match;

namespace Zorvan.LocalServer.Tests.Match;

/// <summary>The stage a room gets when nobody chose one.</summary>
public class StageChoiceTests
{
    private const string Current = """{ "Enable": true, "StartAt": "2024-01-01T00:00:00+07:00", "EndAt": "2099-12-31T23:59:59+07:00" }""";
    /// <summary>
    /// Has the same dates as Current, so only the flag can rule the stage out.
    /// </summary>
    private const string Disabled = """{ "Enable": false, "StartAt": "2024-01-01T00:00:00+07:00", "EndAt": "2099-12-31T23:59:59+07:00" }""";
    /// <summary>
    /// Enabled, but ended before the fake clock's time, so only the dates can rule it out.
    /// </summary>
    private const string Expired = """{ "Enable": true, "StartAt": "2020-01-01T00:00:00+07:00", "EndAt": "2021-01-01T00:00:00+07:00" }""";

    /// <summary>
    /// The first row lists stage0005 ahead of stage0002, so neither sorting by id nor the fallback
    /// would pass. Where stage0002 is expected, the last value tells a stage found in the file
    /// (false) from the fallback (true).
    /// </summary>
    public static TheoryData<string, string?, string, bool> Files => new()
    {
        { "the first current stage in file order", Stages(("stage0005", Current), ("stage0002", Current)), "stage0005", false },
        { "a disabled stage is passed over", Stages(("stage0004", Disabled), ("stage0005", Current)), "stage0005", false },
        { "an expired stage is passed over", Stages(("stage0004", Expired), ("stage0002", Current)), "stage0002", false },
        { "a stage without a rule row is passed over", Stages(("stage0099", Current), ("stage0004", Current)), "stage0004", false },
        { "no current stage at all", Stages(("stage0004", Expired)), "stage0002", true },
        { "a file that is not JSON", "{ not json", "stage0002", true },
        { "no file", null, "stage0002", true },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void The_first_enabled_and_current_stage_of_the_master_data_else_stage0002_with_a_warning(string story, string? file, string expected, bool warns)
    {
        // A new name for each case; when the text is null nothing is written, and the path leads
        // to no file.
        var path = Path.Combine(Path.GetTempPath(), "zorvan-stage-choice-" + Guid.NewGuid().ToString("N") + ".json");
        if (file is not null)
            File.WriteAllText(path, file);
        var log = new CapturedLog();
        using var factory = LoggerFactory.Create(builder => builder.AddProvider(log).SetMinimumLevel(LogLevel.Trace));
        var choice = new StageChoice(new MatchServerOptions { StagePrototypesFile = path },
            new FakeTimeProvider(new DateTimeOffset(2026, 6, 1, 0, 0, 0, TimeSpan.Zero)), factory.CreateLogger<StageChoice>());

        // The story serves as the failure message and names the broken case.
        Assert.True(expected == choice.DefaultStageId(), story);
        Assert.Equal(warns, log.Lines.Any(l => l.Level == LogLevel.Warning));
        File.Delete(path);
    }

    [Fact]
    public void The_checkout_s_stage_master_data_gives_stage0002_today()
    {
        var file = Path.Combine(new Zorvan.LocalServer.Hosting.LocalBackendOptions().ResolveContentDirectory()!, "static", "StagePrototypes.json");
        using var factory = LoggerFactory.Create(_ => { });
        // The result depends on the file's content and the current time, so an edit to the master
        // data or the end of a stage's period can change it.
        var choice = new StageChoice(new MatchServerOptions { StagePrototypesFile = file }, TimeProvider.System, factory.CreateLogger<StageChoice>());
        Assert.Equal("stage0002", choice.DefaultStageId());
    }

    /// <summary>
    /// Builds the object by hand, so the stages stand in the order given, on which the first row
    /// relies.
    /// </summary>
    private static string Stages(params (string Id, string Available)[] stages) =>
        "{ \"StagePrototypes\": {" + string.Join(",", stages.Select(s => $"\"{s.Id}\": {{ \"StageId\": \"{s.Id}\", \"Mode\": 1, \"AvailableInfo\": {s.Available} }}")) + "} }";
}
