/*
 * Pins down how DesktopOptions.Parse reads the command line: good arguments give options and a
 * null error, bad ones give null options and a message that contains a fixed phrase. The two
 * switches may come in either order, and the frame count falls back to DefaultScreenshotFrames
 * when it is not given.
 */
namespace Zorvan.Desktop.Tests;

public class DesktopOptionsTests
{
    [Theory]
    [InlineData(new string[0], null, DesktopOptions.DefaultScreenshotFrames)]
    [InlineData(new[] { "--screenshot", "a.png" }, "a.png", DesktopOptions.DefaultScreenshotFrames)]
    [InlineData(new[] { "--screenshot", "out/b.png", "--frames", "3" }, "out/b.png", 3)]
    [InlineData(new[] { "--frames", "7", "--screenshot", "c.png" }, "c.png", 7)]
    public void Valid_arguments_parse(string[] args, string? path, int frames)
    {
        var options = DesktopOptions.Parse(args, out var error);

        Assert.Null(error);
        Assert.NotNull(options);
        Assert.Equal(path, options.ScreenshotPath);
        Assert.Equal(frames, options.Frames);
    }

    /// <summary>
    /// A switch standing where the file name belongs, as in --screenshot --frames 2, counts as a
    /// missing name.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--screenshot" }, "needs a file name")]
    [InlineData(new[] { "--screenshot", "--frames", "2" }, "needs a file name")]
    [InlineData(new[] { "--screenshot", "a.png", "--frames", "0" }, "whole number")]
    [InlineData(new[] { "--screenshot", "a.png", "--frames", "many" }, "whole number")]
    [InlineData(new[] { "--fullscreen" }, "Unknown argument '--fullscreen'")]
    public void Bad_arguments_give_a_message_and_no_options(string[] args, string message)
    {
        var options = DesktopOptions.Parse(args, out var error);

        Assert.Null(options);
        Assert.Contains(message, error);
    }
}
