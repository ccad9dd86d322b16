using Zorvan.Engine;
using Zorvan.Engine.Preferences;

namespace Zorvan.Client.Tests.Backend;

/// <summary>
/// One run of the game's back-end client against the local back end: an engine host whose frames a test steps,
/// the facade on a scene object, its files in a device folder that a second run can share, and recorders of
/// what went over the wire and into the log.
/// </summary>
public sealed class TestGame : IDisposable
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(30);

    public TestGame(LocalBackend backend, string? deviceFolder = null, IIdentityPrompt? prompt = null)
    {
        DeviceFolder = deviceFolder ?? NewDeviceFolder();
        Preferences = new PreferenceStore(Path.Combine(DeviceFolder, PreferenceStore.FileName));
        Secrets = new SecretStore(Path.Combine(DeviceFolder, SecretStore.FileName));
        Store = new DeviceSessionStore(Preferences, Secrets);
        Host = new EngineHost();
        var backendObject = new GameObject(Host, "Backend", typeof(NakamaService));
        Service = backendObject.GetComponent<NakamaService>()!;
        Service.Settings = backend.Settings;
        Service.DeviceStore = Store;
        Service.HttpAdapter = Http;
        Service.SocketAdapterFactory = () => new RecordingSocketAdapter(Frames);
        Service.IdentityPrompt = prompt;
    }

    public string DeviceFolder { get; }
    public PreferenceStore Preferences { get; }
    public SecretStore Secrets { get; }
    public DeviceSessionStore Store { get; }
    public EngineHost Host { get; }
    public NakamaService Service { get; }
    public SocketFrames Frames { get; } = new();
    public RecordingHttpAdapter Http { get; } = new();
    public MemoryLogSink LogSink { get; } = new();

    public static string NewDeviceFolder() => ScreenTestGame.NewDeviceFolder();

    /// <summary>A first start on a new device (no stored tokens), then a guest sign-in; with a character, the player is created too.</summary>
    public void StartAsNewGuest(string? characterId = "cha0001")
    {
        try
        {
            Run(() => Service.Initialize());
        }
        catch (InvalidOperationException exception) when (exception.Message == "NakamaAuth - AuthToken or RefreshToken is null")
        {
            // A new device has nothing to restore.
        }
        Run(() => Service.DeviceIdAuthAsync());
        if (characterId is not null)
            Run(() => Service.RpcCreateCharacter(new Zorvan.Shared.Nakama.CreatePlayerRequest { CharacterId = characterId }));
    }

    /// <summary>Starts <paramref name="work"/> on the main thread and steps frames until it has finished.</summary>
    public T Run<T>(Func<Task<T>> work)
    {
        Task<T> task;
        // Each game logs into its own sink, also when a test runs two of them on one flow.
        using (Engine.Log.Capture(LogSink))
            task = Host.RunInContext(work);
        Pump(task);
        return task.GetAwaiter().GetResult();
    }

    public void Run(Func<Task> work)
    {
        Task task;
        using (Engine.Log.Capture(LogSink))
            task = Host.RunInContext(work);
        Pump(task);
        task.GetAwaiter().GetResult();
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; false when it never did.</summary>
    public bool RunUntil(Func<bool> condition, TimeSpan? timeout = null)
    {
        using var capture = Engine.Log.Capture(LogSink);
        var deadline = DateTime.UtcNow + (timeout ?? RunTimeout);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                return false;
            Host.RunFrame();
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>Log lines written through the platform log, in order.</summary>
    public IReadOnlyList<string> Lines => LogSink.Entries.Select(e => e.Message).ToArray();

    public void Dispose()
    {
        try
        {
            if (Service.Socket is { } socket)
                Run(() => socket.CloseSocket(true));
        }
        catch (Exception)
        {
            // The test is over; a socket that will not close goes with the host.
        }
        Host.Dispose();
    }

    private void Pump(Task task)
    {
        if (!RunUntil(() => task.IsCompleted))
            throw new TimeoutException("The back-end work did not finish in time");
    }
}
