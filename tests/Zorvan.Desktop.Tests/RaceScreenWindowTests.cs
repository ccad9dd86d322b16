using System.Numerics;
using Zorvan.Client.Race;
using Zorvan.Engine;
using Zorvan.Engine.MonoGame;
using Zorvan.Engine.Preferences;
using Zorvan.Engine.Rendering;
using Zorvan.LocalServer.Hosting;
using Zorvan.LocalServer.Match;
using Zorvan.Shared;
using State = Zorvan.Client.Core.SceneNavigator.SceneState;

namespace Zorvan.Desktop.Tests;

/// <summary>
/// A solo race in a real window against the local back end and match server in the same process: the player opens a
/// room on stage0002 and starts; the race screen loads the stage under its HUD. Once the race is under way the HUD is
/// saved (race-hud.png); the racer is then carried over its checkpoints and the line three times, and the end panel is
/// saved (race-end-panel.png) once it shows.
/// </summary>
public class RaceScreenWindowTests
{
    private const string SigningSecret = "race-window-signing-secret";

    [WindowFact]
    public void The_race_hud_and_the_end_panel_draw_over_the_stage() =>
        WindowProcess.Run<RaceScreenWindowTests>(nameof(SoloRace));

    public void SoloRace()
    {
        foreach (var (key, value) in WindowEnvironment.Detect().Variables) Environment.SetEnvironmentVariable(key, value);
        var folder = Directory.CreateTempSubdirectory("zorvan-race-window-").FullName;
        var results = WindowResults.Folder();
        var hudPath = Path.Combine(results, "race-hud.png");
        var endPath = Path.Combine(results, "race-end-panel.png");
        File.Delete(hudPath);
        File.Delete(endPath);
        var content = MediaContent.Locate()!;
        var backend = Task.Run(() => LocalBackendServer.StartAsync(new LocalBackendOptions
        {
            Port = 0, DatabasePath = Path.Combine(folder, "backend.db"), TokenSigningSecret = SigningSecret,
        })).GetAwaiter().GetResult();
        var matchServer = Task.Run(() => MatchServerHost.StartAsync(new MatchServerOptions
        {
            Port = 0, TokenSigningSecret = SigningSecret,
            StagePrototypesFile = Path.Combine(content, "server", "static", "StagePrototypes.json"),
        })).GetAwaiter().GetResult();
        var log = new MemoryLogSink();
        try
        {
            using var scope = Zorvan.Engine.Log.Capture(log);
            using var engine = new EngineHost();
            var preferences = new PreferenceStore(Path.Combine(folder, PreferenceStore.FileName));
            preferences.SetInt(GameManager.LanguageInstallKey, 1);
            // The main menu's banner ticked away, so taps reach the menu.
            preferences.SetInt(Banner.ShowBannerKey, 1);
            PlayerPreferences.Use(engine, preferences);
            MediaContent.Install(engine, content);
            var probe = new RaceProbe(engine, hudPath, endPath);
            engine.Loop.Register(FramePhase.EndOfFrame, probe);
            GameBootstrap.Start(engine, new GameSettings
            {
                Backend = new NakamaSettings { Local = new NakamaEndpoint("http", "127.0.0.1", backend.Port, "defaultkey", HasIdentityStandIn: true) },
                MatchServer = new MatchServerAddresses { Local = matchServer.Address },
                ApplicationFolder = folder,
                ContentRoot = content,
                ContentCacheFolder = Path.Combine(folder, "cache"),
            });

            var failure = MonoGameHost.RunWindow(engine, new HostOptions { Title = "race window test" });

            Assert.Null(failure);
            Assert.True(probe.Step == RaceProbe.Done, $"The race stopped at step {probe.Step}: " + string.Join(" | ", log.Entries.TakeLast(15).Select(e => e.Message)));
            var hud = Texture.Decode(File.ReadAllBytes(hudPath), hudPath);
            var end = Texture.Decode(File.ReadAllBytes(endPath), endPath);
            Assert.Equal((1280, 720), (hud.Width, hud.Height));
            // The stage's sky shows above the race through the HUD; the end panel's scrim darkens it.
            var sky = PictureColours.Average(hud, new Vector3(640, 12, 0));
            var dimmed = PictureColours.Average(end, new Vector3(640, 12, 0));
            Assert.True(sky.B > sky.R, $"sky above the race: {sky}");
            Assert.True(dimmed.R + dimmed.G + dimmed.B < sky.R + sky.G + sky.B - 0.2f, $"the results dim the race: {dimmed} against {sky}");
        }
        finally
        {
            Task.Run(() => matchServer.DisposeAsync().AsTask()).GetAwaiter().GetResult();
            Task.Run(() => backend.DisposeAsync().AsTask()).GetAwaiter().GetResult();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Plays the player's part frame by frame: sign in, open a room, start, race, and take the two pictures.</summary>
    private sealed class RaceProbe(EngineHost engine, string hudPath, string endPath) : IFrameSystem
    {
        public const int Done = 99;
        private const int FrameLimit = 60 * 150;
        private int frames;
        private int since;
        private Task? pending;
        private int crossing;
        private List<CheckPoint>? course;

        public int Step { get; private set; }

        public void Run(FramePhase phase, FrameTime time)
        {
            frames++;
            since++;
            var game = GameManager.Instance;
            if (frames > FrameLimit || game is null || pending is { IsFaulted: true })
            {
                engine.RequestQuit();
                return;
            }
            var network = game.GamingNetworkManager;
            var scene = engine.Components.Of<GameScene>() is { Count: > 0 } found ? found[0] : null;
            switch (Step)
            {
                case 0 when game.StartUp is { IsCompleted: true }:
                    pending = SignIn(game);
                    Step = 1;
                    break;
                case 1 when pending!.IsCompleted && network.HubClient is not null:
                    network.OnMatchStart += () => EnterRace(game).Forget("Entering the race");
                    pending = network.CreateLobbyAsync(new MatchSettingData { RoomName = "Window race", GameMode = Zorvan.Shared.Nakama.GameMode.GameModeSolo, StageId = "stage0002" });
                    Step = 2;
                    break;
                case 2 when pending!.IsCompleted:
                    pending = network.SentStartMatchAsync();
                    Step = 3;
                    break;
                case 3 when scene?.Stage is { } stage && game.SceneNavigator.LoadingBar is null && !scene.IsPlayingCountDown
                            && network.CurrentMatchInstance?.MatchState == MatchState.Playing:
                    var racing = stage.GetCheckPointsByType(CheckPointTypes.Racing);
                    course = [.. Enumerable.Range(0, 3).SelectMany(_ => racing.Append(stage.GoalLine!))];
                    network.PlayerEntity!.Transform.Position = stage.RaceLine!.Evaluate(0.03) + new Vector3(0, 1, 0);
                    since = 0;
                    Step = 4;
                    break;
                case 4 when since > 45:
                    Save(hudPath);
                    since = 0;
                    Step = 5;
                    break;
                case 5 when since > 15 && course is not null:
                    if (crossing < course.Count)
                    {
                        var line = course[crossing++];
                        network.PlayerEntity!.Transform.Position = line.Transform.Position + new Vector3(0, 1, 0);
                        line.PlayerHit(network.PlayerEntity);
                        since = 0;
                    }
                    else if (scene?.GameSceneUi?.EndPanel is { Rows.Count: 1, EndPanelCanvasGroup.Alpha: > 0.99f })
                    {
                        since = 0;
                        Step = 6;
                    }
                    break;
                case 6 when since > 30:
                    Save(endPath);
                    Step = Done;
                    engine.RequestQuit();
                    break;
            }
        }

        private static async Task SignIn(GameManager game)
        {
            await game.NakamaService.DeviceIdAuthAsync();
            await game.NakamaService.UpdateAndFetchUserAccount("racer" + Guid.NewGuid().ToString("N")[..6], "Window Racer", null);
            await game.GameDataManager.FetchMasterDataAsync();
        }

        /// <summary>The waiting room's part on the match start: the loading bar, then the race screen.</summary>
        private static async Task EnterRace(GameManager game)
        {
            game.GamingNetworkManager.DestroyCharactersNotDisconnected();
            await game.SceneNavigator.ShowLoadingBarAsync("Loading...", 1);
            game.SceneNavigator.Next(State.Game);
        }

        private void Save(string path)
        {
            engine.TryGetService<RenderSystem>(out var renderer);
            renderer!.SaveScreenshot(path);
        }
    }
}
