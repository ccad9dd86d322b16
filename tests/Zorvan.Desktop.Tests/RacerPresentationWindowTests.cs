using System.Numerics;
using Zorvan.Client.Race;
using Zorvan.Engine;
using Zorvan.Engine.Input;
using Zorvan.Engine.MonoGame;
using Zorvan.Engine.Preferences;
using Zorvan.Engine.Rendering;
using Zorvan.LocalServer.Hosting;
using Zorvan.LocalServer.Match;
using Zorvan.Shared;
using State = Zorvan.Client.Core.SceneNavigator.SceneState;

namespace Zorvan.Desktop.Tests;

/// <summary>
/// A solo race with items in a real window against the local servers: the racer takes a rocket from a box, runs
/// with a dash spent half-way, three hits on its angry gauge, a dash potion and a shield in its effect slots; the
/// HUD is saved (race-hud-gauges.png), then with a mask's ink over it (race-hud-ink.png); then the racer dashes over
/// a speed pad in its shield and the trail and bubble are saved from behind (racer-dash-shield.png).
/// </summary>
public class RacerPresentationWindowTests
{
    private const string SigningSecret = "presentation-window-signing-secret";

    [WindowFact]
    public void The_hud_s_gauges_slots_progress_and_ink_and_a_racer_s_trail_and_shield_draw() =>
        WindowProcess.Run<RacerPresentationWindowTests>(nameof(PresentationRace));

    public void PresentationRace()
    {
        foreach (var (key, value) in WindowEnvironment.Detect().Variables) Environment.SetEnvironmentVariable(key, value);
        var folder = Directory.CreateTempSubdirectory("zorvan-presentation-window-").FullName;
        var results = WindowResults.Folder();
        string[] paths = [Path.Combine(results, "race-hud-gauges.png"), Path.Combine(results, "race-hud-ink.png"), Path.Combine(results, "racer-dash-shield.png")];
        foreach (var path in paths) File.Delete(path);
        var content = MediaContent.Locate()!;
        var backend = Task.Run(() => LocalBackendServer.StartAsync(new LocalBackendOptions
        {
            Port = 0, DatabasePath = Path.Combine(folder, "backend.db"), TokenSigningSecret = SigningSecret,
        })).GetAwaiter().GetResult();
        var matchServer = Task.Run(() => MatchServerHost.StartAsync(new MatchServerOptions
        {
            Port = 0, TokenSigningSecret = SigningSecret, ItemPool = ["igt0010"],
            StagePrototypesFile = Path.Combine(content, "server", "static", "StagePrototypes.json"),
        })).GetAwaiter().GetResult();
        var log = new MemoryLogSink();
        try
        {
            using var scope = Zorvan.Engine.Log.Capture(log);
            using var engine = new EngineHost();
            var preferences = new PreferenceStore(Path.Combine(folder, PreferenceStore.FileName));
            preferences.SetInt(GameManager.LanguageInstallKey, 1);
            preferences.SetInt(Banner.ShowBannerKey, 1);
            PlayerPreferences.Use(engine, preferences);
            MediaContent.Install(engine, content);
            var probe = new PresentationProbe(engine, paths);
            engine.Loop.Register(FramePhase.EndOfFrame, probe);
            GameBootstrap.Start(engine, new GameSettings
            {
                Backend = new NakamaSettings { Local = new NakamaEndpoint("http", "127.0.0.1", backend.Port, "defaultkey", HasIdentityStandIn: true) },
                MatchServer = new MatchServerAddresses { Local = matchServer.Address },
                ApplicationFolder = folder,
                ContentRoot = content,
                ContentCacheFolder = Path.Combine(folder, "cache"),
            });

            var failure = MonoGameHost.RunWindow(engine, new HostOptions { Title = "presentation window test" });

            Assert.Null(failure);
            Assert.True(probe.Step == PresentationProbe.Done, $"The race stopped at step {probe.Step}: " + string.Join(" | ", log.Entries.TakeLast(15).Select(e => e.Message)));
            var gauges = Texture.Decode(File.ReadAllBytes(paths[0]), paths[0]);
            var ink = Texture.Decode(File.ReadAllBytes(paths[1]), paths[1]);
            var racer = Texture.Decode(File.ReadAllBytes(paths[2]), paths[2]);
            Assert.Equal((1280, 720), (gauges.Width, gauges.Height));
            // The ink darkens the middle of the screen that the HUD alone leaves bright.
            var clear = PictureColours.Average(gauges, new Vector3(340, 270, 0));
            var inked = PictureColours.Average(ink, new Vector3(340, 270, 0));
            Assert.True(inked.R + inked.G + inked.B < clear.R + clear.G + clear.B - 0.5f, $"ink over the race: {inked} against {clear}");
            Assert.Equal((1280, 720), (racer.Width, racer.Height));
            Assert.True(probe.SawTrailAndShield, "the racer wore the trail and the shield when its picture was taken");
        }
        finally
        {
            Task.Run(() => matchServer.DisposeAsync().AsTask()).GetAwaiter().GetResult();
            Task.Run(() => backend.DisposeAsync().AsTask()).GetAwaiter().GetResult();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Plays the player's part frame by frame and takes the three pictures.</summary>
    private sealed class PresentationProbe(EngineHost engine, string[] paths) : IFrameSystem
    {
        public const int Done = 99;
        private const int FrameLimit = 60 * 150;
        private int frames;
        private int since;
        private Task? pending;

        public int Step { get; private set; }

        public bool SawTrailAndShield { get; private set; }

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
            var racer = network.PlayerEntity;
            var stick = InputSystem.Of(engine).Devices.OnScreenGamepad;
            switch (Step)
            {
                case 0 when game.StartUp is { IsCompleted: true }:
                    pending = SignIn(game);
                    Step = 1;
                    break;
                case 1 when pending!.IsCompleted && network.HubClient is not null:
                    network.OnMatchStart += () => EnterRace(game).Forget("Entering the race");
                    pending = network.CreateLobbyAsync(new MatchSettingData
                    {
                        RoomName = "Presentation race", GameMode = Zorvan.Shared.Nakama.GameMode.GameModeSolo, StageId = "stage0002", InGameItems = true,
                    });
                    Step = 2;
                    break;
                case 2 when pending!.IsCompleted:
                    pending = network.SentStartMatchAsync();
                    Step = 3;
                    break;
                case 3 when scene?.Stage is { } stage && racer is not null && game.SceneNavigator.LoadingBar is null && !scene.IsPlayingCountDown
                            && network.CurrentMatchInstance?.MatchState == MatchState.Playing:
                    pending = racer.OnHitInGameItemAsync(stage.InGameItems[0]);
                    for (var i = 0; i < 3; i++) racer.CharacterControl.AddAngryGauge();
                    racer.OnSelfItemUsed(EntityEffectState.DashPotion, 8);
                    racer.OnSelfItemUsed(EntityEffectState.ShieldPotion, 12);
                    stick.LeftStick = new Vector2(0, 1);
                    racer.InputData!.IsDashPressed = true;
                    since = 0;
                    Mark(time, 4);
                    break;
                case 4 when since == 2:
                    racer!.InputData!.IsDashPressed = false;
                    break;
                // Under Xvfb a frame may take long: the waits below are in game time, not frames.
                case 4 when Elapsed(time) > 1.25 && pending!.IsCompleted:
                    stick.LeftStick = Vector2.Zero;
                    Mark(time, 5);
                    break;
                case 5 when Elapsed(time) > 0.3:
                    Save(paths[0]);
                    scene!.GameSceneUi!.PlayerEffect(EntityEffectState.Masked, 3);
                    Mark(time, 6);
                    break;
                case 6 when Elapsed(time) > 0.7:
                    Save(paths[1]);
                    Mark(time, 7);
                    break;
                case 7 when Elapsed(time) > 3:
                    // The ink gone and the dash refilled past its minimum: dash over a speed pad, in the shield.
                    racer!.CharacterControl.SpeedPad(3, 5);
                    racer.InputData!.IsDashPressed = true;
                    stick.LeftStick = new Vector2(0, 1);
                    Mark(time, 8);
                    break;
                case 8 when Elapsed(time) > 0.7:
                    racer!.InputData!.IsDashPressed = false;
                    SawTrailAndShield = racer.CharacterVfx.DashVfx is not null && racer.CharacterVfx.DefendVfx is not null;
                    Save(paths[2]);
                    Step = Done;
                    engine.RequestQuit();
                    break;
            }
        }

        private double marked;

        private double Elapsed(FrameTime time) => time.Time - marked;

        private void Mark(FrameTime time, int step)
        {
            marked = time.Time;
            Step = step;
        }

        private static async Task SignIn(GameManager game)
        {
            await game.NakamaService.DeviceIdAuthAsync();
            await game.NakamaService.UpdateAndFetchUserAccount("racer" + Guid.NewGuid().ToString("N")[..6], "Window Racer", null);
            await game.GameDataManager.FetchMasterDataAsync();
        }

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
