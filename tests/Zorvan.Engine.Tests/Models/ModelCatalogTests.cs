/*
 * Follows a model from its catalogue address to a loaded asset or an instance. Add writes bytes to
 * a temporary folder and registers them, the catalogue hands the reading to a worker, and the
 * result reaches its callers only while the test thread steps the engine. RunUntil and
 * RunUntilDone therefore step frames instead of blocking on the task. GatedLoader holds a read in
 * place, so tests can look at or cancel a load at a known point.
 */
using Zorvan.Engine.Content;
using Zorvan.Engine.Models;
using Zorvan.Engine.Rendering;

namespace Zorvan.Engine.Tests.Models;

/// <summary>Models as catalogue entries: read on a worker, instantiated on the main thread, failures named and survived.</summary>
public sealed class ModelCatalogTests : IDisposable
{
    private const string Body = "Assets/Zorvan/Addressable/Avatar/Model/Avatar/cha0009.prefab";
    private const string Fallback = "Assets/Zorvan/Addressable/Avatar/Model/Avatar/Fallback/cha0001.prefab";
    private readonly TestEngine engine = new();
    private readonly string contentRoot = Directory.CreateTempSubdirectory("zorvan-models-").FullName;
    private readonly ContentCatalog catalog;

    public ModelCatalogTests()
    {
        catalog = ContentCatalog.Of(engine.Host);
        Add(Fallback, "fallback.glb", GlbFixture.Build());
    }

    public void Dispose()
    {
        engine.Dispose();
        Directory.Delete(contentRoot, recursive: true);
    }

    [Fact]
    public void A_model_is_read_on_a_worker_and_instantiated_on_the_main_thread_as_its_object_tree()
    {
        // The gate has to be installed before the first request, since that request starts the
        // read.
        var gate = new GatedLoader();
        catalog.SetLoader(AssetType.Model, gate);
        Add(Body, "body.glb", GlbFixture.Build());
        var mainThread = Environment.CurrentManagedThreadId;

        var first = engine.Host.RunInContext(() => catalog.InstantiateAsync(Body));
        // A second request for the same address while the first is still out joins its read: one
        // read is counted below, yet each caller gets a hold.
        var second = engine.Host.RunInContext(() => catalog.LoadAssetAsync<ModelAsset>(Body));
        engine.Steps(3);
        Assert.False(first.IsCompleted, "the load waits for its worker, not for the frame");

        gate.Open.Set();
        var instance = RunUntilDone(first);
        var model = RunUntilDone(second);

        Assert.Equal(1, gate.Reads);
        Assert.NotEqual(mainThread, gate.ReadOnThread);
        Assert.NotNull(instance!.GetComponent<ModelInstance>()!.FindBone("bone_chd"));
        Assert.Same(model, instance.GetComponent<ModelInstance>()!.Model);
        Assert.Equal(2, catalog.HoldsOn(Body));
    }

    [Fact]
    public void A_cancelled_wait_ends_at_once_and_a_read_nobody_waits_for_keeps_nothing()
    {
        var (gate, load) = LoadCancelledAtTheGate();
        // The gate is still shut here, so the cancelled caller did not have to wait for the read.
        Assert.True(load.IsCanceled);

        gate.Open.Set();
        RunUntil(() => gate.Finished);
        // Finished is set just before Load returns, so further frames run for the catalogue to
        // deal with the result before its state is checked.
        engine.Steps(2);
        Assert.False(catalog.IsLoaded(Body));
        Assert.Equal(0, catalog.HoldsOn(Body));

        // A later load reads again and succeeds.
        Assert.NotNull(RunUntilDone(engine.Host.RunInContext(() => catalog.LoadAssetAsync<ModelAsset>(Body))));
        // One read was the abandoned one and one belongs to the later load, so nothing was reused.
        Assert.Equal(2, gate.Reads);
    }

    [Fact]
    public void A_load_asked_for_while_a_stopped_read_is_still_out_gets_a_read_of_its_own()
    {
        var (gate, _) = LoadCancelledAtTheGate();

        // The stopped read still waits at the gate when the next caller comes.
        var again = engine.Host.RunInContext(() => catalog.LoadAssetAsync<ModelAsset>(Body));
        // This lets both reads go. Only the second has a caller, which is why two reads leave a
        // single hold.
        gate.Open.Set();

        Assert.NotNull(RunUntilDone(again));
        Assert.Equal(2, gate.Reads);
        Assert.True(catalog.IsLoaded(Body));
        Assert.Equal(1, catalog.HoldsOn(Body));
    }

    /// <summary>The body's load, cancelled by its only caller while its read still waits at the gate.</summary>
    private (GatedLoader Gate, Task<ModelAsset?> Load) LoadCancelledAtTheGate()
    {
        var gate = new GatedLoader();
        catalog.SetLoader(AssetType.Model, gate);
        Add(Body, "body.glb", GlbFixture.Build());
        using var cancel = new CancellationTokenSource();
        var load = engine.Host.RunInContext(() => catalog.LoadAssetAsync<ModelAsset>(Body, cancel.Token));
        // The worker must have entered Load before the cancel; otherwise the request could end
        // without any read being under way.
        RunUntil(() => gate.Reads == 1);
        cancel.Cancel();
        // The load has to complete with the gate shut. It also completes before the token source
        // is disposed on return.
        RunUntil(() => load.IsCompleted);
        return (gate, load);
    }

    /// <summary>
    /// Each row holds a label, a function that builds the bytes and a text the error must contain.
    /// Functions delay the work until the case runs. The oversized case is one byte over the limit
    /// and holds only zeros, so its message shows that size is reported ahead of content.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> BadModels => new()
    {
        { "truncated", () => GlbFixture.Build()[..200], "truncated" },
        { "missing texture", () => GlbFixture.Build(new GlbFixture.Options { BrokenTexture = true }), "texture 0" },
        { "unknown joint", () => GlbFixture.Build(new GlbFixture.Options { UnknownJoint = true }), "999" },
        { "oversized", () => new byte[GltfModelReader.MaxFileBytes + 1], "more than" },
    };

    [Theory]
    [MemberData(nameof(BadModels))]
    public void A_bad_model_logs_its_address_and_why_and_the_caller_goes_on_with_the_fallback(string _, Func<byte[]> bytes, string why)
    {
        Add(Body, "body.glb", bytes());

        // A failed InstantiateAsync gives null instead of throwing, so the caller can go on with
        // ?? to the next address.
        var instance = RunUntilDone(engine.Host.RunInContext(() => catalog.InstantiateAsync(Body)))
                       ?? RunUntilDone(engine.Host.RunInContext(() => catalog.InstantiateAsync(Fallback)));

        // The instance is named after the last part of its address without the extension, which
        // tells the fallback from the body.
        Assert.Equal("cha0001", instance!.Name);
        var error = Assert.Single(engine.LogSink.OfLevel(LogLevel.Error));
        Assert.Contains(Body, error.Message);
        Assert.Contains(why, error.Message);
        Assert.Equal(0, catalog.HoldsOn(Body));
        // LoadAssetAsync, unlike InstantiateAsync, hands the failure to its caller. RunUntil is
        // used because RunUntilDone would rethrow it; the task wraps it in an AggregateException,
        // hence InnerException.
        var direct = engine.Host.RunInContext(() => catalog.LoadAssetAsync<ModelAsset>(Body));
        RunUntil(() => direct.IsCompleted);
        Assert.Contains(Body, Assert.IsType<ModelFormatException>(direct.Exception!.InnerException).Message);
    }

    [Fact]
    public void A_model_file_that_is_not_there_gives_no_instance_and_an_error_naming_it()
    {
        // Registered directly, not through Add, so that no file is written for the entry.
        catalog.AddEntry(new CatalogEntry(Body, AssetType.Model, []) { Source = "nowhere.glb", ContentRoot = contentRoot });

        Assert.Null(RunUntilDone(engine.Host.RunInContext(() => catalog.InstantiateAsync(Body))));
        Assert.Contains(engine.LogSink.OfLevel(LogLevel.Error), e => e.Message.Contains(Body) && e.Message.Contains("nowhere.glb"));
    }

    private void Add(string address, string file, byte[] bytes)
    {
        File.WriteAllBytes(Path.Combine(contentRoot, file), bytes);
        catalog.AddEntry(new CatalogEntry(address, AssetType.Model, ["models"]) { Source = file, ContentRoot = contentRoot });
    }

    /// <summary>
    /// The task needs engine steps to complete, so blocking on it from this thread would hang.
    /// GetResult is called only once it is done, and rethrows a failure as it was thrown.
    /// </summary>
    private T RunUntilDone<T>(Task<T> task)
    {
        RunUntil(() => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    // Frames run until the condition holds; the cap only stops a broken load from hanging the run.
    private void RunUntil(Func<bool> done)
    {
        for (var i = 0; i < 5000 && !done(); i++)
        {
            engine.Step();
            // The pause gives the worker time between frames; with 5000 rounds the wait lasts at
            // least about five seconds before it fails.
            Thread.Sleep(1);
        }
        Assert.True(done(), "the load finished");
    }

    /// <summary>Reads models as the catalogue does, after a gate opens, counting reads and noting the thread.</summary>
    private sealed class GatedLoader : IAssetLoader
    {
        /// <summary>
        /// A manual event stays open once set, so later reads pass straight through.
        /// </summary>
        public ManualResetEventSlim Open { get; } = new();
        public int Reads => reads;
        public int ReadOnThread { get; private set; }
        public bool Finished { get; private set; }
        /// <summary>
        /// A field, because Interlocked needs a reference to it; two reads can be in Load at once.
        /// </summary>
        private int reads;

        public object Load(CatalogEntry entry, string sourcePath)
        {
            // Counted before the wait, so a count of 1 means that the read has arrived at the
            // gate.
            Interlocked.Increment(ref reads);
            ReadOnThread = Environment.CurrentManagedThreadId;
            // The time limit keeps a worker from being stuck for good when a test fails before
            // opening the gate.
            Open.Wait(TimeSpan.FromMinutes(1));
            var model = GltfModelReader.Read(File.ReadAllBytes(sourcePath), entry.Address);
            // Reached only when the read succeeded; a model that throws leaves this false.
            Finished = true;
            return model;
        }
    }
}
