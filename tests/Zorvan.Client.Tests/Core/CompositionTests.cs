/*
 * Checks how a game is put together from its host and settings. The first test starts two games in
 * one process and then revisits both, so that any setting held in shared static state would show
 * up as the second game's value in the first. The second test reads a service from a GameManager
 * that was added without the bootstrap.
 */
using Microsoft.Extensions.Time.Testing;
using Zorvan.Engine;
using Zorvan.Engine.Preferences;
using Zorvan.Shared;

namespace Zorvan.Client.Tests.Core;

public class CompositionTests
{
    [Fact]
    public void Two_games_in_one_process_each_keep_the_settings_they_were_started_with()
    {
        var folders = new[] { Directory.CreateTempSubdirectory("zorvan-game-a-").FullName, Directory.CreateTempSubdirectory("zorvan-game-b-").FullName };
        var log = new MemoryLogSink();
        using var capture = Zorvan.Engine.Log.Capture(log);
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
        var hosts = new List<EngineHost>();
        try
        {
            var games = new List<(GameManager Game, GameSettings Settings)>();
            for (var i = 0; i < folders.Length; i++)
            {
                var host = new EngineHost(clock);
                // The host is listed before the game starts, so the finally block disposes it even
                // if starting throws.
                hosts.Add(host);
                host.MakeCurrent();
                // The values differ by index, for example port 17350 for the first game and 17351
                // for the second, so a mix-up cannot pass unnoticed.
                var settings = new GameSettings
                {
                    ApplicationFolder = folders[i],
                    ContentCacheFolder = Path.Combine(folders[i], "cache"),
                    Backend = new NakamaSettings { Local = new NakamaEndpoint("http", "127.0.0.1", 17350 + i, "key" + i, HasIdentityStandIn: true) },
                    MatchServer = new MatchServerAddresses { Dev = $"https://match{i}.example.test/" },
                };
                games.Add((GameBootstrap.Start(host, settings), settings));
            }

            // This loop is separate because the checks mean something only after both games have
            // started.
            for (var i = 0; i < games.Count; i++)
            {
                var (game, settings) = games[i];
                // PlayerPreferences is static and works on the current host, so the host must be
                // switched before the probe is written.
                hosts[i].MakeCurrent();
                Assert.Same(settings, game.Settings);
                Assert.Same(settings.Backend, game.NakamaService.Settings);
                Assert.Same(settings.MatchServer, game.GamingNetworkManager.ServerAddresses);
                Assert.Equal($"https://match{i}.example.test/", MatchServerConfig.SelectHost(MatchServerConfig.Host.Dev, game.GamingNetworkManager.ServerAddresses));
                Assert.Equal(settings.ContentRoot, game.AddressableAssetsManager.BuiltInContentRoot);
                Assert.Equal(settings.ContentCacheFolder, game.AddressableAssetsManager.CacheFolder);
                PlayerPreferences.SetString("probe", "game " + i);
                // The files are read from disk below, so the probe has to be saved first.
                PlayerPreferences.Save();
            }

            for (var i = 0; i < folders.Length; i++)
                Assert.Contains("game " + i, File.ReadAllText(Path.Combine(folders[i], PreferenceStore.FileName)), StringComparison.Ordinal);
        }
        finally
        {
            // Hosts are disposed before their folders are deleted, since a host may still use
            // files there.
            foreach (var host in hosts) host.Dispose();
            foreach (var folder in folders) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void An_application_object_that_the_root_did_not_fill_says_so()
    {
        using var test = new TestHost();
        var game = new GameObject("Unfilled").AddComponent<GameManager>();

        // An unfilled service property throws instead of returning null, and the message points to
        // GameBootstrap as the place that should have filled it.
        var error = Assert.Throws<InvalidOperationException>(() => game.NakamaService);

        Assert.Contains("GameBootstrap", error.Message, StringComparison.Ordinal);
    }
}
