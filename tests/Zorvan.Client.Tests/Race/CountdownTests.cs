/*
 * Checks the banner's visibility, heading and number by passing GameScene.CountdownText a match
 * update and one shared rule row. Times go in as elapsed milliseconds, so no host or clock is
 * needed.
 */
using Zorvan.Shared;

namespace Zorvan.Client.Tests.Race;

/// <summary>The countdown banner's texts from a match update and the stage's rule row.</summary>
public sealed class CountdownTests
{
    private static readonly StageData Rules = new() { CountDownStartTime = 5000, MatchEndTime = 10999 };

    /// <summary>
    /// Time left is the rule time minus the elapsed time, with a part second shown as a whole one:
    /// 5000 - 1200 = 3800 gives 4, while 10999 - 999 = 10000 gives exactly 10. A hidden banner has
    /// an empty heading and number, which leaves just the line break.
    /// </summary>
    [Theory]
    [InlineData(MatchState.CountDownStart, 1200, false, 0, true, "Ready...\n4")]
    [InlineData(MatchState.CountDownStart, 2500, false, 0, true, "Ready...\n3")]
    [InlineData(MatchState.CountDownStart, 5000, false, 0, true, "Ready...\nGo!")]
    [InlineData(MatchState.CountDownStart, 7000, false, 0, true, "Ready...\nGo!")]
    [InlineData(MatchState.Playing, 0, true, 999, true, "Match End In...\n10")]
    [InlineData(MatchState.Playing, 0, false, 999, false, "\n")]
    [InlineData(MatchState.PlayerLoadStage, 0, false, 0, false, "\n")]
    public void The_banner_shows_the_whole_seconds_left_and_go_once_none_are_left(MatchState state, long countDown, bool ending, long endElapsed, bool shown, string text)
    {
        var update = new MatchInstanceData { MatchState = state, CurrentCountDownTimestamp = countDown, MatchEnding = ending, CurrentMatchEndTimestamp = endElapsed };

        var (isShown, number, heading) = GameScene.CountdownText(update, Rules);

        Assert.Equal(shown, isShown);
        Assert.Equal(text, heading + "\n" + number);
    }
}
