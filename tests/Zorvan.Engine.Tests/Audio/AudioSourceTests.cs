/*
 * Tests AudioSystem and its sources without real sound: gain and pan, the passing of time, the
 * calls a device receives and what happens when the device fails. Where only the sources matter,
 * NullAudioOutput stands for a machine without a device. Where the device matters, RecordingOutput
 * writes each call into one list, or throws on request. Time moves only through
 * AudioSystem.Update, so the tests choose its length exactly.
 */
using System.Numerics;
using Zorvan.Engine.Audio;

namespace Zorvan.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// 22050 samples at 22050 a second in one channel: one second of silence, shared because the
    /// tests only read it.
    /// </summary>
    private static readonly AudioClip OneSecond = new("tone", new short[22050], 22050, 1);

    /// <summary>
    /// Acts as a working device unless told to fail, either when a voice starts or when the output
    /// is fed once a frame.
    /// </summary>
    private sealed class RecordingOutput(bool failOnPlay = false, bool failOnUpdate = false) : IAudioOutput
    {
        /// <summary>
        /// Calls to the output and to its voices share this list, so their order relative to each
        /// other can be checked.
        /// </summary>
        public readonly List<string> Calls = [];
        public bool HasDevice => true;
        public string Status => "ready";
        public IAudioVoice CreateVoice(AudioClip clip) => new Voice(this, failOnPlay);
        public void Dispose() { }

        public void Update()
        {
            // Throws before it records, so a failed feed leaves no "update" in the list.
            if (failOnUpdate)
                throw new InvalidOperationException("device unplugged");
            Calls.Add("update");
        }

        private sealed class Voice(RecordingOutput owner, bool fail) : IAudioVoice
        {
            public void Play(bool loop, float startSeconds)
            {
                if (fail)
                    throw new InvalidOperationException("device unplugged");
                // Two decimals keep float noise out of the compared text.
                owner.Calls.Add($"play loop={loop} from {startSeconds:0.00}");
            }

            public void Seek(float seconds) => owner.Calls.Add($"seek {seconds:0.00}");

            public void Stop() => owner.Calls.Add("stop");
            public void Pause() => owner.Calls.Add("pause");
            public void Resume() => owner.Calls.Add("resume");
            public void Set(float volume, float pan) => owner.Calls.Add($"set {volume:0.00} {pan:0.00}");
            public void Dispose() { }
        }
    }

    /// <summary>
    /// Full gain up to 2, none from 11, and a straight line between: at 6.5 it is (11 - 6.5) / 9 =
    /// 0.5, at 10 it is 1 / 9 = 0.111.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(6.5f, 0.5f)]
    [InlineData(10f, 0.111f)]
    [InlineData(11f, 0f)]
    [InlineData(50f, 0f)]
    public void Positional_sources_roll_off_linearly_between_min_and_max_distance(float distance, float expected)
    {
        using var audio = new AudioSystem(new NullAudioOutput());
        var source = audio.CreateSource("step");
        source.Clip = OneSecond;
        source.SpatialBlend = 1;
        source.MinDistance = 2;
        source.MaxDistance = 11;
        source.Position = new Vector3(0, 0, distance);
        source.Play();
        // Read without an Update in between: Play itself has to work out the gain.
        Assert.Equal(expected, source.CurrentGain, 3);
    }

    [Fact]
    public void Gain_follows_the_mixer_and_a_source_to_the_right_pans_right()
    {
        using var audio = new AudioSystem(new NullAudioOutput());
        audio.Mixer.SetFloat("VolumeMaster", -6.0206f);
        audio.Mixer.SetFloat("VolumeSfx", -6.0206f);
        var source = audio.CreateSource("jump", audio.Mixer.FindMatchingGroups("SFX")[0]);
        source.Clip = OneSecond;
        source.Volume = 0.8f;
        source.SpatialBlend = 1;
        source.Position = new Vector3(0.5f, 0, 0);
        source.Play();
        // 0.8 × 0.5 × 0.5 = 0.2: the source's volume times the master and the SFX group, with
        // nothing lost to the short distance.
        Assert.Equal(0.2f, source.CurrentGain, 3);
        Assert.Equal(1f, source.CurrentPan, 3);

        // Half a turn about the vertical axis puts the same source on the listener's left. The pan
        // is worked out again in Update, so one has to run first.
        audio.Listener.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        audio.Update(0.01f);
        Assert.Equal(-1f, source.CurrentPan, 3);
    }

    [Fact]
    public void Without_a_device_sources_keep_time_finish_loop_pause_and_resume()
    {
        using var audio = new AudioSystem(new NullAudioOutput());
        Assert.False(audio.HasDevice);
        Assert.Equal("no device", audio.DeviceStatus);
        var once = audio.CreateSource("once");
        once.Clip = OneSecond;
        var loop = audio.CreateSource("loop");
        loop.Clip = OneSecond;
        loop.Loop = true;
        once.Play();
        loop.Play();
        // 30 × 0.05 = 1.5 s: the one-second clip has ended, while the looping one has wrapped
        // round to 0.5.
        for (var i = 0; i < 30; i++)
            audio.Update(0.05f);
        Assert.False(once.IsPlaying);
        Assert.True(loop.IsPlaying);
        Assert.Equal(0.5f, loop.Time, 3);

        loop.Pause();
        // This time must be lost on the paused source; after UnPause only the next 0.25 s count,
        // giving 0.75.
        audio.Update(0.3f);
        Assert.True(loop.IsPaused);
        Assert.Equal(0.5f, loop.Time, 3);
        loop.UnPause();
        audio.Update(0.25f);
        Assert.Equal(0.75f, loop.Time, 3);

        // A source with no clip ignores Play instead of throwing.
        var empty = audio.CreateSource("no clip");
        empty.Play();
        Assert.False(empty.IsPlaying);
    }

    [Fact]
    public void A_device_passes_play_loop_gain_and_pause_to_its_voice()
    {
        var output = new RecordingOutput();
        using var audio = new AudioSystem(output);
        var source = audio.CreateSource("bgm");
        source.Clip = OneSecond;
        source.Loop = true;
        source.Play();
        source.Pause();
        source.UnPause();
        // Setting the time while playing is passed on as a seek. After Stop it is only remembered,
        // and the next Play starts from it, so the list holds one seek and "from 0.25".
        source.Time = 0.4f;
        source.Stop();
        source.Time = 0.25f;
        source.Play();
        // The gain is set before each play, so that a voice does not begin at a wrong volume.
        Assert.Equal(["set 1.00 0.00", "play loop=True from 0.00", "pause", "resume", "seek 0.40", "stop", "set 1.00 0.00", "play loop=True from 0.25"], output.Calls);
        source.Time = 5;
        // A time past the end is held to the clip's length of one second.
        Assert.Equal(1, source.Time);
    }

    [Fact]
    public void A_failing_device_never_throws_out_of_play_and_turns_into_silence()
    {
        using var audio = new AudioSystem(new RecordingOutput(failOnPlay: true));
        var warnings = new List<string>();
        audio.Warning += warnings.Add;
        var source = audio.CreateSource("crash");
        source.Clip = OneSecond;
        source.Play();
        // Played twice to show that the loss is reported once: after the first failure the system
        // no longer calls on the device.
        source.Play();
        audio.Update(0.1f);
        // The source still counts as playing, so game code that waits for a sound to end works as
        // it does without a device.
        Assert.True(source.IsPlaying);
        Assert.False(audio.HasDevice);
        Assert.StartsWith("audio device lost", audio.DeviceStatus);
        var warning = Assert.Single(warnings);
        Assert.Contains("'crash'", warning);
    }

    [Fact]
    public void A_device_failing_while_it_is_fed_turns_into_silence_once_and_the_sources_keep_time()
    {
        using var audio = new AudioSystem(new RecordingOutput(failOnUpdate: true));
        var warnings = new List<string>();
        audio.Warning += warnings.Add;
        var source = audio.CreateSource("music");
        source.Clip = OneSecond;
        source.Loop = true;
        source.Play();
        audio.Update(0.25f);
        audio.Update(0.25f);
        Assert.True(source.IsPlaying);
        // Both updates count, even the one in which the device failed: 0.25 + 0.25 = 0.5.
        Assert.Equal(0.5f, source.Time, 3);
        Assert.False(audio.HasDevice);
        Assert.StartsWith("audio device lost: device unplugged", audio.DeviceStatus);
        // Here the warning speaks of the output as a whole, since no single source caused the
        // failure.
        Assert.StartsWith("The sound output", Assert.Single(warnings));
    }

    [Fact]
    public void The_output_is_fed_once_a_frame_after_the_sources_have_advanced()
    {
        var output = new RecordingOutput();
        using var audio = new AudioSystem(output);
        var source = audio.CreateSource("music");
        source.Clip = OneSecond;
        source.Play();
        // Drops the calls made by Play, so only those of the two updates are compared.
        output.Calls.Clear();
        audio.Update(0.1f);
        audio.Update(0.1f);
        // In each frame the source passes on its gain first and the output is fed after it, so the
        // device gets that frame's values and not the last one's.
        Assert.Equal(["set 1.00 0.00", "update", "set 1.00 0.00", "update"], output.Calls);
    }
}
