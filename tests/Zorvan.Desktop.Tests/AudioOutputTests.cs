using System.Diagnostics;
using Zorvan.Engine.Audio;
using Zorvan.Engine.MonoGame;

namespace Zorvan.Desktop.Tests;

/// <summary>
/// The sound output on the real OpenAL library (its null driver here: it mixes in real time without a sound card).
/// Each body runs in a child process, so every one opens the device afresh.
/// </summary>
public class AudioOutputTests
{
    // A guard against a hung device, not a measure of speed.
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [Fact]
    public void A_looping_voice_plays_round_its_clip_again_and_again_and_allocates_nothing_while_it_streams() =>
        WindowProcess.Run<Bodies>(nameof(Bodies.LoopingVoiceStreamsWithoutAllocating));

    [Fact]
    public void Seeking_is_heard_at_once_and_a_paused_voice_stays_paused_where_it_was_moved() =>
        WindowProcess.Run<Bodies>(nameof(Bodies.SeekAndPause));

    [Fact]
    public void A_voice_that_does_not_loop_ends_after_its_last_sample_at_rates_MonoGame_refuses_too() =>
        WindowProcess.Run<Bodies>(nameof(Bodies.OneShotVoicesEnd));

    [Fact]
    public void Disposed_voices_give_their_source_back_so_voices_never_run_out() =>
        WindowProcess.Run<Bodies>(nameof(Bodies.VoicesReturnTheirSources));

    /// <summary>The bodies, run in the child process.</summary>
    public sealed class Bodies
    {
        public void LoopingVoiceStreamsWithoutAllocating()
        {
            using var output = OpenDevice();
            // A quarter second: shorter than the ring of buffers, so the stream wraps round the clip's end many times.
            var clip = Tone(0.25f, 44100, channels: 2);
            var voice = (StreamingVoice)output.CreateVoice(clip)!;
            voice.Set(0.5f, 0.3f);
            voice.Play(loop: true, startSeconds: 0);
            Assert.Equal(StreamingVoice.BufferCount, voice.QueuedBuffers);
            PumpUntil(output, () => Wraps(voice) >= 2);

            var wraps = 0;
            var unfed = 0;
            var last = voice.PositionSeconds;
            var deadline = Stopwatch.GetTimestamp() + (long)(Patience.TotalSeconds * Stopwatch.Frequency);
            var before = GC.GetAllocatedBytesForCurrentThread();
            while (wraps < 8 && Stopwatch.GetTimestamp() < deadline)
            {
                output.Update();
                voice.Set(0.5f, 0.3f);
                // Checked without Assert calls, which allocate.
                if (voice.QueuedBuffers != StreamingVoice.BufferCount || !voice.SourcePlaying) unfed++;
                var position = voice.PositionSeconds;
                if (position < last) wraps++;
                last = position;
                Thread.Sleep(5);
            }
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(wraps == 8, $"The voice wrapped round its clip {wraps} times in {Patience.TotalSeconds} s.");
            Assert.Equal(0, unfed);
            Assert.Equal(0, allocated);
        }

        public void SeekAndPause()
        {
            using var output = OpenDevice();
            var voice = (StreamingVoice)output.CreateVoice(Tone(3f, 22050, channels: 1))!;
            voice.Play(loop: false, startSeconds: 1.5f);
            Assert.InRange(voice.PositionSeconds, 1.499f, 1.7f);
            PumpUntil(output, () => voice.PositionSeconds > 1.8f);

            voice.Seek(0.2f);
            Assert.InRange(voice.PositionSeconds, 0.199f, 0.4f);
            PumpUntil(output, () => voice.PositionSeconds > 0.45f);

            voice.Pause();
            Assert.False(voice.SourcePlaying);
            voice.Seek(2f);
            // Fed for a while, as paused music is, it stays at the place it was moved to.
            for (var i = 0; i < 20; i++)
            {
                output.Update();
                Thread.Sleep(5);
            }
            Assert.False(voice.SourcePlaying);
            Assert.Equal(2f, voice.PositionSeconds, 0.01f);

            voice.Resume();
            Assert.True(voice.SourcePlaying);
            PumpUntil(output, () => voice.PositionSeconds > 2.1f);
        }

        public void OneShotVoicesEnd()
        {
            using var output = OpenDevice();
            foreach (var rate in new[] { 22050, 96000 })
            {
                var clip = Tone(0.4f, rate, channels: 1);
                var voice = (StreamingVoice)output.CreateVoice(clip)!;
                voice.Play(loop: false, startSeconds: 0);
                Assert.True(voice.SourcePlaying, $"{rate} Hz");
                PumpUntil(output, () => voice.QueuedBuffers == 0);
                Assert.False(voice.SourcePlaying, $"{rate} Hz");
                output.Update();
                Assert.Equal(0, voice.QueuedBuffers);

                // The same voice plays again from the start.
                voice.Play(loop: false, startSeconds: 0);
                Assert.True(voice.SourcePlaying, $"{rate} Hz, played again");
                voice.Dispose();
            }
            Assert.Empty(output.Voices);
        }

        public void VoicesReturnTheirSources()
        {
            using var output = OpenDevice();
            var clip = Tone(0.1f, 22050, channels: 1);
            // More voices, one after another, than the device has sources.
            for (var i = 0; i < 600; i++)
            {
                var voice = output.CreateVoice(clip)!;
                voice.Play(loop: true, startSeconds: 0);
                voice.Dispose();
            }
            var last = (StreamingVoice)output.CreateVoice(clip)!;
            last.Play(loop: true, startSeconds: 0);
            Assert.True(last.SourcePlaying);
            Assert.Single(output.Voices);
        }

        private static AudioOutput OpenDevice()
        {
            var output = new AudioOutput();
            Assert.True(output.HasDevice, $"OpenAL did not open: {output.Status}");
            Assert.Equal("ready", output.Status);
            return output;
        }

        private static AudioClip Tone(float seconds, int rate, int channels)
        {
            var frames = (int)(seconds * rate);
            var samples = new short[frames * channels];
            for (var i = 0; i < samples.Length; i++)
                samples[i] = (short)(8000 * MathF.Sin(2 * MathF.PI * 440 * (i / channels) / rate));
            return new AudioClip("tone", samples, rate, channels);
        }

        private static readonly Dictionary<StreamingVoice, (float Last, int Wraps)> Seen = [];

        /// <summary>How often the voice's position has gone back to the clip's start since it was first asked.</summary>
        private static int Wraps(StreamingVoice voice)
        {
            var position = voice.PositionSeconds;
            var (last, wraps) = Seen.GetValueOrDefault(voice, (position, 0));
            if (position < last) wraps++;
            Seen[voice] = (position, wraps);
            return wraps;
        }

        /// <summary>Feeds the device, as the frame loop does, until the condition holds.</summary>
        private static void PumpUntil(AudioOutput output, Func<bool> condition)
        {
            var clock = Stopwatch.StartNew();
            while (!condition())
            {
                Assert.True(clock.Elapsed < Patience, "The voice did not get there while the device was fed.");
                output.Update();
                Thread.Sleep(5);
            }
        }
    }
}
