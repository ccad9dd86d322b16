using Zorvan.Engine;
using Zorvan.Engine.Text;
using Zorvan.Shared;

namespace Zorvan.Client.Tests.Match;

/// <summary>What the race HUD's top row shows while the start counts down and once the race runs, against the real servers.</summary>
public class RaceStartHudTests
{
    [Fact]
    public void Before_the_start_the_place_pill_reads_a_dash_the_lap_pill_is_away_and_both_fill_in_once_the_race_runs()
    {
        using var world = MatchWorld.Start();
        var anna = world.NewGuest("Anna");
        RaceSceneTests.StartRace(world, anna);
        var hud = RaceSceneTests.Scene(anna).GameSceneUi!;
        var slider = hud.GameSlider!;
        var ranking = hud.GamePlayersRanking!;
        var place = ranking.RankLabel!;

        world.RunUntil(() => anna.Network.CurrentMatchInstance?.MatchState == MatchState.CountDownStart && hud.CountdownObject!.ActiveSelf, "the start countdown");
        Assert.StartsWith("Ready...\n", hud.CountdownLabel!.Value, StringComparison.Ordinal);
        Assert.Equal("Time: 00:00:000", hud.TimeText!.Value);
        // No lap yet: its pill is away rather than standing empty; the place reads "-" in its own pill.
        Assert.Equal(string.Empty, slider.lapText!.Value);
        Assert.False(slider.lapPill!.ActiveInHierarchy);
        Assert.Equal("-", place.Value);
        Assert.True(place.Transform.Parent!.GameObject.ActiveInHierarchy);
        Assert.NotNull(place.Transform.Parent.GetComponent<Zorvan.Engine.UI.Image>());
        // The heading and the seconds read as two lines: a clear band of 0.4 em between their letters, painted as the screen paints them.
        world.Step();
        var banner = hud.CountdownLabel.Layout ?? throw new InvalidOperationException("The banner was never drawn.");
        var (heading, gap, number) = InkRows(TextPainter.Paint(banner, new TextEffects { OutlineWidth = hud.CountdownLabel.OutlineWidth, OutlineColor = hud.CountdownLabel.OutlineColor }));
        Assert.True(gap >= banner.FontSize * 0.4f, $"the banner's lines stand {gap} px apart at size {banner.FontSize} (heading {heading} rows, number {number} rows)");

        world.RunUntil(() => anna.Network.CurrentMatchInstance?.MatchState == MatchState.Playing && slider.lapPill.ActiveInHierarchy, "the race under way");
        Assert.Equal("1/3", slider.lapText.Value);
        Assert.Equal("1st", place.Value);
        Assert.False(hud.CountdownObject!.ActiveSelf);
    }

    [Fact]
    public void Once_the_race_runs_the_clock_runs_with_the_server_s_total_time_of_the_own_racer()
    {
        using var world = MatchWorld.Start();
        var anna = world.NewGuest("Anna");
        var boris = world.NewGuest("Boris");
        RaceSceneTests.StartRace(world, anna, boris);
        var hud = RaceSceneTests.Scene(anna).GameSceneUi!;
        var racer = anna.Network.PlayerEntity!;
        string Shown(long total) => "Time: " + StringExtension.LongToTimeString(total);

        world.RunUntil(() => anna.Network.CurrentMatchInstance?.MatchState == MatchState.Playing, "the race under way");
        var playingAt = world.Clock.GetUtcNow();
        world.Run(2);
        // The server's ticks and their updates trail the shared clock by however long a loaded machine makes them;
        // the clock shows what has arrived, never more than the time that has passed.
        world.RunUntil(() => racer.LapData!.TotalTime >= 1500, "the server's time 1.5 s into the race");
        var first = racer.LapData!.TotalTime;
        Assert.InRange(first, 1500, (world.Clock.GetUtcNow() - playingAt).TotalMilliseconds + 600);
        Assert.Equal(Shown(first), hud.TimeText!.Value);
        world.Run(3);
        world.RunUntil(() => racer.LapData!.TotalTime - first >= 2500, "the server's time 2.5 s on");
        var second = racer.LapData!.TotalTime;
        Assert.InRange(second, first + 2500, (world.Clock.GetUtcNow() - playingAt).TotalMilliseconds + 600);
        Assert.Equal(Shown(second), hud.TimeText.Value);
        Assert.NotEqual(Shown(first), hud.TimeText.Value);
    }

    // The rows holding ink in a painted two-line text: the first line's rows, the empty band after them, the rest.
    private static (int First, int Gap, int Second) InkRows(TextImage image)
    {
        var inked = new bool[image.Height];
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width && !inked[y]; x++)
            {
                inked[y] = image.Pixels[((y * image.Width) + x) * 4 + 3] > 24;
            }
        }

        var top = Array.IndexOf(inked, true);
        var firstEnd = top;
        while (firstEnd < image.Height && inked[firstEnd])
        {
            firstEnd++;
        }

        var secondStart = firstEnd;
        while (secondStart < image.Height && !inked[secondStart])
        {
            secondStart++;
        }

        var bottom = Array.LastIndexOf(inked, true);
        return (firstEnd - top, secondStart - firstEnd, bottom + 1 - secondStart);
    }
}
