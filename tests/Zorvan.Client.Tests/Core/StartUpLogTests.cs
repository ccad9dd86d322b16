/*
 * Feeds StartUpLog a clock set by hand and a list as its output, so that the written times and
 * their order can be compared exactly.
 */
namespace Zorvan.Client.Tests.Core;

public class StartUpLogTests
{
    private double clock;
    private readonly List<string> lines = [];

    /// <summary>
    /// The lambda reads the field at each call, so later assignments to clock reach a log that
    /// already exists.
    /// </summary>
    private StartUpLog NewLog() => new(() => clock, lines.Add);

    [Fact]
    public void AFadeStillRunningWhenTheFirstScreenShowsIsWrittenUpToThatMomentBeforeTheLastStep()
    {
        var log = NewLog();
        clock = 100;
        log.Mark("window made");
        var done = log.Fixed("fade out");
        clock = 600;
        done.Dispose();
        var revealing = log.Fixed("fade in");
        clock = 1100;
        // Finish closes the open fade at 1100, so its end at 1150 and the two late entries write
        // nothing.
        log.Finish("first screen shown");
        clock = 1150;
        revealing.Dispose();
        log.Mark("too late");
        log.Fixed("too late").Dispose();

        Assert.Equal(
        [
            "Start-up: window made at 100 ms",
            "Start-up: fixed fade out from 100 to 600 ms",
            "Start-up: fixed fade in from 600 to 1100 ms",
            "Start-up: first screen shown at 1100 ms",
        ], lines);
        Assert.False(log.IsRunning);
    }

    [Fact]
    public void AWaitEndedTwiceOrNeverBegunIsWrittenAtMostOnce()
    {
        var log = NewLog();
        var wait = log.Fixed("wait");
        clock = 5;
        wait.Dispose();
        wait.Dispose();
        // A default wait belongs to no log, and disposing it must neither throw nor write.
        default(StartUpLog.FixedWait).Dispose();
        log.Finish("shown");

        Assert.Equal(["Start-up: fixed wait from 0 to 5 ms", "Start-up: shown at 5 ms"], lines);
    }
}
