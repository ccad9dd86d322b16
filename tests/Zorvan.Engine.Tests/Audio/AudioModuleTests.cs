/*
 * Runs the audio module inside a whole engine: sounds loaded through the content catalog, sources
 * that move on with the frames, and the order in which things end at shutdown. The loading test
 * works without a device, on files copied to a temporary folder. The shutdown test installs
 * VanishingOutput instead, lets a MusicPlayer hold a playing source, and takes the device away
 * before or after the host shuts down. Whether a "device lost" warning is logged then tells if a
 * voice was still used too late.
 */
using Zorvan.Engine.Audio;
using Zorvan.Engine.Content;
using Zorvan.Engine.Tests.Input;

namespace Zorvan.Engine.Tests.Audio;

public sealed class AudioModuleTests : IDisposable
{
    private readonly TestEngine engine = new();
    /// <summary>
    /// A new folder for each test, since xUnit builds the class anew each time; Dispose deletes it
    /// with its files.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("zorvan-sounds-").FullName;

    public void Dispose()
    {
        engine.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task Sound_entries_load_as_clips_and_sources_advance_with_the_frames()
    {
        var audio = AudioModule.Of(engine.Host);
        File.Copy(PlayerInputAsset.Find("tests/Zorvan.Engine.Tests/Audio/tone440.ogg"), Path.Combine(folder, "tone.ogg"));
        // Begins with the RIFF magic, so it is taken for a WAV and fails while being decoded.
        File.WriteAllText(Path.Combine(folder, "broken.wav"), "RIFF nonsense");
        var catalog = ContentCatalog.Of(engine.Host);
        catalog.AddEntry(new CatalogEntry("Sound/tone", AssetType.Sound, []) { Source = "tone.ogg", ContentRoot = folder });
        catalog.AddEntry(new CatalogEntry("Sound/broken", AssetType.Sound, []) { Source = "broken.wav", ContentRoot = folder });

        var clip = await catalog.LoadAssetAsync<AudioClip>("Sound/tone");
        Assert.NotNull(clip);
        // The clip is named after its catalog entry, not after the file tone.ogg.
        Assert.Equal("Sound/tone", clip.Name);
        await Assert.ThrowsAsync<AudioClipFormatException>(() => catalog.LoadAssetAsync<AudioClip>("Sound/broken"));

        var source = audio.CreateSource("beep");
        source.Clip = clip;
        source.Play();
        // The tone lasts about 0.25 s. At 60 steps a second, 10 steps are 0.17 s and 20 are 0.33
        // s, so it ends between the two checks.
        engine.Steps(10);
        Assert.True(source.IsPlaying);
        engine.Steps(10);
        Assert.False(source.IsPlaying);
        Assert.Equal("no device", audio.DeviceStatus);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void A_shut_down_before_the_device_goes_ends_every_sound_without_a_device_fault(bool shutDownFirst, int faults)
    {
        // This test has a host of its own, because it shuts it down itself and needs a different
        // output.
        using var host = new TestEngine();
        var output = new VanishingOutput();
        // The output must be in place before the player is added, because its Awake already asks
        // the module for a source.
        AudioModule.Install(host.Host, output);
        var player = new GameObject(host.Host, "Music").AddComponent<MusicPlayer>();
        player.Source!.Play();
        host.Step();

        // Shut down first, the sound ends while the device still answers. Otherwise Dispose has to
        // end it on a device that is gone, which is logged as one warning. The player must be
        // destroyed either way.
        if (shutDownFirst) host.Host.Shutdown();
        output.Gone = true;
        host.Host.Dispose();

        Assert.Equal(faults, host.LogSink.OfLevel(LogLevel.Warning).Count(w => w.Message.Contains("audio device lost", StringComparison.Ordinal)));
        Assert.True(player.IsDestroyed);
    }

    /// <summary>Holds one source, like a game's music player, and gives it back when destroyed.</summary>
    private sealed class MusicPlayer : Behaviour
    {
        public AudioSource? Source { get; private set; }

        protected internal override void Awake()
        {
            Source = AudioModule.Of(Host).CreateSource("music");
            // One second of silence, so the music is still playing after the single step.
            Source.Clip = new AudioClip("track", new short[22050], 22050, 1);
        }

        /// <summary>
        /// Looks the module up again at the end, so destroying the player relies on the audio
        /// module still being reachable from the host.
        /// </summary>
        protected internal override void OnDestroy() => AudioModule.Of(Host).DestroySource(Source!);
    }

    /// <summary>A device whose voices fail as disposed once the window has let it go.</summary>
    private sealed class VanishingOutput : IAudioOutput
    {
        public bool Gone { get; set; }
        /// <summary>
        /// Stays true even when Gone is set, so the loss shows only when a call to a voice throws.
        /// </summary>
        public bool HasDevice => true;
        public string Status => "ready";
        public IAudioVoice CreateVoice(AudioClip clip) => new Voice(this);
        public void Update() { }
        public void Dispose() { }

        private sealed class Voice(VanishingOutput owner) : IAudioVoice
        {
            public void Play(bool loop, float startSeconds) => Check();
            public void Seek(float seconds) => Check();
            public void Stop() => Check();
            public void Pause() => Check();
            public void Resume() => Check();
            public void Set(float volume, float pan) => Check();
            public void Dispose() => Check();

            /// <summary>
            /// Run by each member of the voice, Dispose included, so even releasing it too late
            /// counts as a fault.
            /// </summary>
            private void Check() => ObjectDisposedException.ThrowIf(owner.Gone, this);
        }
    }
}
