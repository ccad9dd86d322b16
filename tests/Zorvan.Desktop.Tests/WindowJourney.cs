using Zorvan.Engine;
using Zorvan.Engine.MonoGame;
using Zorvan.Engine.Preferences;
using Zorvan.LocalServer.Hosting;
using Zorvan.LocalServer.Match;
using Zorvan.Shared;

namespace Zorvan.Desktop.Tests;

/// <summary>
/// What a window journey on the local servers sets up before its window opens and takes down after: the display's
/// variables, a scratch folder, the back end on a free port (and the match server beside it when the journey plays
/// rooms or races, both signing with one secret), the log, the engine with its own preferences (the language question
/// answered) and the game's content, and the game started against those servers with the journey's probe at the end
/// of every frame. Its pictures start deleted, so a picture found afterwards was made by this run.
/// </summary>
internal sealed class WindowJourney : IDisposable
{
    private readonly IDisposable logScope;

    private WindowJourney(string name, IEnumerable<string> pictures, LocalBackendOptions? backend, MatchServerOptions? match)
    {
        foreach (var (key, value) in WindowEnvironment.Detect().Variables) Environment.SetEnvironmentVariable(key, value);
        Folder = Directory.CreateTempSubdirectory("zorvan-" + name + "-window-").FullName;
        var results = WindowResults.Folder();
        Paths = pictures.Select(picture => Path.Combine(results, picture)).ToArray();
        foreach (var path in Paths) File.Delete(path);
        var options = backend ?? new LocalBackendOptions();
        options.Port = 0;
        options.DatabasePath = Path.Combine(Folder, "backend.db");
        if (match is not null)
        {
            // The match server takes the back end's session tokens as its players' credentials.
            var secret = name + "-window-signing-secret-" + Guid.NewGuid().ToString("N");
            options.TokenSigningSecret = secret;
            match.Port = 0;
            match.TokenSigningSecret = secret;
            match.StagePrototypesFile ??= Path.Combine(MediaContent.Locate()!, "server", "static", "StagePrototypes.json");
        }

        Backend = Task.Run(() => LocalBackendServer.StartAsync(options)).GetAwaiter().GetResult();
        if (match is not null)
        {
            Match = Task.Run(() => MatchServerHost.StartAsync(match)).GetAwaiter().GetResult();
        }

        logScope = Zorvan.Engine.Log.Capture(Log);
        Engine = new EngineHost();
        Preferences = new PreferenceStore(Path.Combine(Folder, PreferenceStore.FileName));
        Preferences.SetInt(GameManager.LanguageInstallKey, 1);
        PlayerPreferences.Use(Engine, Preferences);
        MediaContent.Install(Engine, MediaContent.Locate()!);
    }

    public string Folder { get; }

    /// <summary>The journey's pictures in the window results folder, in the order it was given their names.</summary>
    public string[] Paths { get; }

    public LocalBackendServer Backend { get; }

    /// <summary>The match server, for journeys begun with its options; null for the others.</summary>
    public MatchServerHost? Match { get; }

    public MemoryLogSink Log { get; } = new();

    public EngineHost Engine { get; }

    /// <summary>The player's preferences; set what the journey needs before <see cref="StartGame"/>.</summary>
    public PreferenceStore Preferences { get; }

    public static WindowJourney Begin(string name, IEnumerable<string> pictures, LocalBackendOptions? backend = null) => new(name, pictures, backend, null);

    /// <summary>A journey that also plays on a match server of its own, started with <paramref name="match"/>.</summary>
    public static WindowJourney BeginWithMatchServer(string name, IEnumerable<string> pictures, MatchServerOptions? match = null) =>
        new(name, pictures, null, match ?? new MatchServerOptions());

    /// <summary>Registers the probe for the end of every frame and starts the game against the journey's servers.</summary>
    public GameManager StartGame(IFrameSystem probe)
    {
        Engine.Loop.Register(FramePhase.EndOfFrame, probe);
        var backend = new NakamaSettings { Local = new NakamaEndpoint("http", "127.0.0.1", Backend.Port, "defaultkey", HasIdentityStandIn: true) };
        if (Match is null)
        {
            var game = GameBootstrap.Start(Engine);
            game.NakamaService.Settings = backend;
            return game;
        }

        // Sessions and downloaded content stay in the journey's folder.
        return GameBootstrap.Start(Engine, new GameSettings
        {
            Backend = backend,
            MatchServer = new MatchServerAddresses { Local = Match.Address },
            ApplicationFolder = Folder,
            ContentCacheFolder = Path.Combine(Folder, "cache"),
        });
    }

    /// <summary>Runs the window until the probe quits it; the failure the host reports, or null.</summary>
    public string? RunWindow(string title) => MonoGameHost.RunWindow(Engine, new HostOptions { Title = title });

    /// <summary>The log's last lines, to say where a journey stopped.</summary>
    public string LastLines(int count = 12) => string.Join(" | ", Log.Entries.TakeLast(count).Select(e => e.Message));

    public void Dispose()
    {
        Engine.Dispose();
        logScope.Dispose();
        if (Match is not null)
        {
            Task.Run(() => Match.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        }

        Task.Run(() => Backend.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(Folder, recursive: true);
    }
}
