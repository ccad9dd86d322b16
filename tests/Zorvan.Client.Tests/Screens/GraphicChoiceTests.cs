/*
 * Checks two small preference pieces on a bare TestHost, without a back end or a title screen. The
 * first test drives GraphicQualityChoices through pending, saved and discarded choices, and reads
 * the result from the host's quality level, its target frame rate and the stored preferences. The
 * second feeds FpsDisplay frames of chosen lengths and reads its label.
 */
using Zorvan.Client.Tests.Core;
using Zorvan.Engine;
using Zorvan.Engine.Preferences;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Tests.Screens;

/// <summary>The pending graphics choices and the frame-rate label on a bare host.</summary>
public sealed class GraphicChoiceTests
{
    [Fact]
    public void Choices_wait_for_Save_a_second_Save_applies_them_again_and_Discard_drops_them()
    {
        using var test = new TestHost();
        var choices = new GameObject("Choices").AddComponent<GraphicQualityChoices>();
        var quality = QualitySettings.Of(test.Host);
        quality.Level = 2;
        test.Host.TargetFrameRate = 30;

        // A choice moves only CurrentGraphicIndex: the level stays 2 and no key is stored until
        // Save.
        choices.GraphicChange(4);
        Assert.Equal(2, quality.Level);
        Assert.False(PlayerPreferences.HasKey(GraphicQualityManager.KEY_GRAPHIC));
        Assert.Equal(4, choices.CurrentGraphicIndex);

        choices.FPSChange(60);
        choices.Save();
        Assert.Equal((4, 60), (quality.Level, test.Host.TargetFrameRate));
        Assert.Equal((4, 60), (PlayerPreferences.GetInt(GraphicQualityManager.KEY_GRAPHIC), PlayerPreferences.GetInt(GraphicQualityManager.KEY_FPS)));

        // The host's rate is moved to 45 behind the choices' back. The pending 60 survived the
        // first Save, so the second one writes it again and 45 becomes 60.
        test.Host.TargetFrameRate = 45;
        choices.GraphicChange(0);
        choices.Save();
        Assert.Equal((0, 60), (quality.Level, test.Host.TargetFrameRate));
        Assert.Equal([GraphicQualityManager.KEY_GRAPHIC, GraphicQualityManager.KEY_FPS], choices.Pending.Select(p => p.Key));
        Assert.Contains(test.LogSink.Entries, e => e.Message == "Quality Set : " + quality.Names[0]);
        Assert.Contains(test.LogSink.Entries, e => e.Message == "FPS Set : 60");

        choices.Discard();
        // With nothing pending, Save must leave this 3 alone; a leftover choice would put back 0.
        quality.Level = 3;
        choices.Save();
        Assert.Equal(3, quality.Level);
    }

    [Fact]
    public void The_frame_rate_label_shows_the_last_frames_rate_at_most_every_refresh()
    {
        using var test = new TestHost();
        var label = UiFactory.Label("Fps", UiFactory.Canvas("C", 0).Transform, string.Empty, 20);
        var display = label.AddComponent<FpsDisplay>();
        display.FpsText = label;

        // The label shows one over the frame's length: 1 / 0.02 = 50. The 0.04 and 0.1 frames fall
        // inside the refresh wait, and then 1 / 0.025 gives 40, not an average of the skipped
        // frames.
        test.Step(0.02);
        Assert.Equal("Fps: 50", label.Value);
        test.Step(0.04);
        Assert.Equal("Fps: 50", label.Value);
        test.Step(0.1);
        Assert.Equal("Fps: 50", label.Value);
        test.Step(0.025);
        Assert.Equal("Fps: 40", label.Value);
    }
}
