/*
 * Holds a worker's read at a gate while the main thread steps frames, to show that the two do not
 * wait for each other. The constructor writes source files to a temporary folder and enters them
 * in the catalogue. A gated test starts its load in the host's context without awaiting it, steps
 * some frames, opens the gate, waits for the reads to end and then steps until the result has
 * landed. That order matters: waiting for the reads before the gate is open would use up the
 * timeout.
 */
using Zorvan.Engine.Audio;
using Zorvan.Engine.Content;
using Zorvan.Engine.Tests.Input;

namespace Zorvan.Engine.Tests.Content;

/// <summary>Texts and sounds are read and decoded on a worker, as models and images are: a frame never waits on the disk.</summary>
public sealed class BackgroundReadTests : IDisposable
{
    private readonly TestEngine engine = new();
    private readonly string contentRoot = Directory.CreateTempSubdirectory("zorvan-reads-").FullName;
    private readonly ContentCatalog catalog;

    public BackgroundReadTests()
    {
        catalog = ContentCatalog.Of(engine.Host);
        AudioModule.Of(engine.Host);
        File.Copy(PlayerInputAsset.Find("tests/Zorvan.Engine.Tests/Audio/tone440.ogg"), Path.Combine(contentRoot, "tone.ogg"));
        File.WriteAllText(Path.Combine(contentRoot, "texts.json"), "{\"hello\":\"สวัสดี\"}");
        // Source is relative to ContentRoot, and the address is independent of the file's name.
        catalog.AddEntry(new CatalogEntry("Sound/tone", AssetType.Sound, []) { Source = "tone.ogg", ContentRoot = contentRoot });
        catalog.AddEntry(new CatalogEntry("Texts/th", AssetType.Text, []) { Source = "texts.json", ContentRoot = contentRoot });
    }

    public void Dispose()
    {
        // The engine goes first, so that it is shut down before the folder its content comes from
        // is deleted.
        engine.Dispose();
        Directory.Delete(contentRoot, recursive: true);
    }

    [Theory]
    [InlineData(AssetType.Sound, "Sound/tone")]
    [InlineData(AssetType.Text, "Texts/th")]
    public async Task A_text_or_a_sound_is_read_on_a_worker_while_frames_go_on_and_lands_on_the_main_thread(AssetType type, string address)
    {
        // Sounds are still decoded by the real loader behind the gate; for texts there is no inner
        // loader and the gate reads the file itself.
        var gate = new GatedLoader(type == AssetType.Sound ? new AudioClipLoader() : null);
        catalog.SetLoader(type, gate);
        var mainThread = Environment.CurrentManagedThreadId;

        // The task is kept and not awaited, because it cannot end before the gate opens further
        // down.
        var load = engine.Host.RunInContext(() => catalog.LoadAssetAsync<object>(address));
        engine.Steps(3);
        Assert.False(load.IsCompleted, "the load waits for its worker, not for the frame");
        Assert.Equal(1, catalog.ReadsInFlight);

        // Opened only after the frames above have run, which proves that they ran during the read.
        gate.Open.Set();
        Assert.True(catalog.WaitForReads(TimeSpan.FromSeconds(30)));
        StepUntilLanded(load);

        Assert.True(load.IsCompletedSuccessfully);
        Assert.NotEqual(mainThread, gate.ReadOnThread);
        Assert.Equal(0, catalog.ReadsInFlight);
        Assert.True(catalog.IsLoaded(address));
        // The task has already completed here, so this await only unwraps the asset.
        var asset = await load;
        if (type == AssetType.Sound)
            Assert.True(Assert.IsType<AudioClip>(asset).Length > 0);
        else
            Assert.Equal("{\"hello\":\"สวัสดี\"}", Assert.IsType<TextAsset>(asset).Text);
    }

    [Fact]
    public void A_damaged_sound_fails_its_load_with_its_address_and_counts_no_read_left_running()
    {
        // Starts with the marker of a WAV file but has no valid content after it, so reading the
        // file works and decoding fails.
        File.WriteAllText(Path.Combine(contentRoot, "broken.wav"), "RIFF nonsense");
        catalog.AddEntry(new CatalogEntry("Sound/broken", AssetType.Sound, []) { Source = "broken.wav", ContentRoot = contentRoot });

        var load = engine.Host.RunInContext(() => catalog.LoadAssetAsync<AudioClip>("Sound/broken"));
        Assert.True(catalog.WaitForReads(TimeSpan.FromSeconds(30)));
        StepUntilLanded(load);

        Assert.True(load.IsFaulted);
        // Task.Exception is an AggregateException, so the loader's own exception is the inner one.
        Assert.IsType<AudioClipFormatException>(load.Exception!.InnerException);
        Assert.Equal(0, catalog.ReadsInFlight);
        Assert.Contains(engine.LogSink.OfLevel(LogLevel.Error), e => e.Message.Contains("'Sound/broken'", StringComparison.Ordinal));
    }

    [Fact]
    public async Task An_asset_made_in_code_on_a_worker_lets_frames_go_on_while_it_is_made_and_lands_on_the_main_thread()
    {
        using var open = new ManualResetEventSlim();
        var madeOn = new List<int>();
        // The factory takes the place of a source file. It returns a TextAsset although the entry
        // is a texture, and the load below asks for the type that is really made.
        catalog.AddAssetMadeOnWorker(new CatalogEntry("Icon/slow", AssetType.Texture, []), () =>
        {
            // The list is filled on the worker and read by the test's thread, so both sides take
            // the lock.
            lock (madeOn) madeOn.Add(Environment.CurrentManagedThreadId);
            // The limit keeps a failed test from holding the worker for ever.
            open.Wait(TimeSpan.FromMinutes(1));
            return new TextAsset("slow", "made");
        });
        var mainThread = Environment.CurrentManagedThreadId;

        var load = engine.Host.RunInContext(() => catalog.LoadAssetAsync<TextAsset>("Icon/slow"));
        engine.Steps(3);
        Assert.False(load.IsCompleted, "the load waits for its worker, not for the frame");
        Assert.Equal(1, catalog.ReadsInFlight);

        open.Set();
        Assert.True(catalog.WaitForReads(TimeSpan.FromSeconds(30)));
        StepUntilLanded(load);
        Assert.Equal("made", (await load)!.Text);
        Assert.True(catalog.IsLoaded("Icon/slow"));
        Assert.Equal(0, catalog.ReadsInFlight);
        // A single false says two things: the factory ran exactly once, and not on the main
        // thread.
        lock (madeOn) Assert.Equal([false], madeOn.Select(thread => thread == mainThread));
    }

    /// <summary>
    /// Steps frames until the load's result is back on the main thread: a worker's read has ended before its result
    /// is handed over, so the frame right after it may come too early on a busy machine.
    /// </summary>
    private void StepUntilLanded(Task load)
    {
        // Running out of time does not throw here; the callers' own checks on the load then fail.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        engine.Step();
        while (!load.IsCompleted && DateTime.UtcNow < deadline)
        {
            // Gives the worker a chance to hand over its result before the next frame looks for
            // it.
            Thread.Yield();
            engine.Step();
        }
    }

    /// <summary>Reads as the catalogue's own loaders do once a gate opens, noting the thread it ran on.</summary>
    private sealed class GatedLoader(IAssetLoader? inner) : IAssetLoader
    {
        public ManualResetEventSlim Open { get; } = new();
        public int ReadOnThread { get; private set; }

        public object Load(CatalogEntry entry, string sourcePath)
        {
            // Noted before the wait, so it names the thread that is held at the gate.
            ReadOnThread = Environment.CurrentManagedThreadId;
            Open.Wait(TimeSpan.FromMinutes(1));
            // With a null inner loader the left side is null, and the file's text becomes the
            // asset.
            return inner?.Load(entry, sourcePath) ?? new TextAsset(entry.Address, File.ReadAllText(sourcePath));
        }
    }
}
