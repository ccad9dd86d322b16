using Zorvan.Engine.Preferences;
using Zorvan.Shared;

namespace Zorvan.Client.Core;

/// <summary>
/// What the game is started with, handed down by the composition root to the parts that need it; nothing of it is a
/// process-wide static, so several games can run side by side in one process, each with settings of its own.
/// </summary>
public sealed record GameSettings
{
    /// <summary>The back end of each environment.</summary>
    public NakamaSettings Backend { get; init; } = new();

    /// <summary>The match server of each environment.</summary>
    public MatchServerAddresses MatchServer { get; init; } = new();

    /// <summary>The content store the start-up brings the downloadable content up to date from.</summary>
    public ContentStoreSettings Content { get; init; } = new();

    /// <summary>
    /// The folder of the built-in texts, sounds, effects and word lists: the checkout's content folder found upwards
    /// from the program unless given; null runs without them (and says so).
    /// </summary>
    public string? ContentRoot { get; init; } = MediaContent.Locate();

    /// <summary>The folder of the player's data on this device: the settings file and the session tokens.</summary>
    public string ApplicationFolder { get; init; } = PreferenceStore.DefaultDirectory(ClientEngineOptions.ProductFolder);

    /// <summary>
    /// Whether the character screen offers "unlock" on a character the player does not own, writing the player
    /// record through the developer console. Taken from the build: on only where the developer tools are compiled in.
    /// </summary>
    public bool DeveloperCharacterUnlock { get; init; } = DeveloperToolsBuilt;

    /// <summary>Whether this build carries the developer console and scenes.</summary>
    public const bool DeveloperToolsBuilt =
#if DEVELOPER_TOOLS
        true;
#else
        false;
#endif

    /// <summary>
    /// Ends once the Local environment's servers answer, or could not be started: they may start beside the window,
    /// and the start-up waits for this just before its first call to the back end.
    /// </summary>
    public Task LocalServersReady { get; init; } = Task.CompletedTask;

    /// <summary>Where downloaded content is kept.</summary>
    public string ContentCacheFolder { get; init; } = DefaultContentCacheFolder();

    /// <summary>The user's local data folder's "zorvan/content-cache".</summary>
    public static string DefaultContentCacheFolder() => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "zorvan", "content-cache");

    /// <summary>The defaults with the environment's overrides of the servers' addresses.</summary>
    public static GameSettings FromEnvironment(Func<string, string?>? read = null) => new()
    {
        Backend = NakamaSettings.FromEnvironment(read),
        MatchServer = MatchServerAddresses.FromEnvironment(read),
        Content = ContentStoreSettings.FromEnvironment(read),
    };
}
