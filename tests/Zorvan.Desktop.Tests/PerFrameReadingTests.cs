using Zorvan.Engine.MonoGame;

namespace Zorvan.Desktop.Tests;

public class PerFrameReadingTests
{
    [Fact]
    public void Every_reader_of_a_frame_sees_a_touch_begin_and_end_although_the_panel_moves_it_on_at_each_read()
    {
        // Like the touch panel: a tap's first read says pressed, the next moved, then released, then nothing.
        var panel = new Queue<string>(["pressed", "moved", "released", "none", "none"]);
        var reads = 0;
        var reading = new PerFrameReading<string>(() =>
        {
            reads++;
            return panel.Dequeue();
        });

        var seen = new List<(string Devices, string Ui)>();
        for (var frame = 1; frame <= 3; frame++)
        {
            // The device reader and the UI bridge both read in the input phase of the same frame.
            seen.Add((reading.For(frame), reading.For(frame)));
        }

        Assert.Equal([("pressed", "pressed"), ("moved", "moved"), ("released", "released")], seen);
        Assert.Equal(3, reads);
    }
}
