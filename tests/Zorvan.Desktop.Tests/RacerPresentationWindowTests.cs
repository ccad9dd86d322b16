using System.Numerics;
using Zorvan.Client.Race;
using Zorvan.Engine;
using Zorvan.Engine.Input;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.UI;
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
        using var journey = WindowJourney.BeginWithMatchServer(
            "presentation", ["race-hud-gauges.png", "race-hud-ink.png", "racer-dash-shield.png"], new MatchServerOptions { ItemPool = ["igt0010"] });
        var paths = journey.Paths;
        journey.Preferences.SetInt(Banner.ShowBannerKey, 1);
        var probe = new PresentationProbe(journey.Engine, paths);
        journey.StartGame(probe);

        var failure = journey.RunWindow("presentation window test");

        Assert.Null(failure);
        Assert.True(probe.Finished, $"The race stopped at {probe.Where}: " + journey.LastLines(15));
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

    /// <summary>Plays the player's part step by step and takes the three pictures.</summary>
    private sealed class PresentationProbe(EngineHost engine, string[] paths) : WindowScript(engine, paths, 60 * 150)
    {
        private double now;
        private double marked;

        public bool SawTrailAndShield { get; private set; }

        private Gamepad Stick => InputSystem.Of(Engine).Devices.OnScreenGamepad;

        protected override void Play(GameManager game, FrameTime time, UiTestDriver driver)
        {
            now = time.Time;
            base.Play(game, time, driver);
        }

        protected override IEnumerable<WindowStep> Steps() =>
        [
            On("SignIn", g => g.StartUp is { IsCompleted: true }, (g, d) => Pending = SignIn(g)),
            On("CreateRoom", g => Pending!.IsCompleted && g.GamingNetworkManager.HubClient is not null, (g, d) =>
            {
                var network = g.GamingNetworkManager;
                network.OnMatchStart += () => EnterRace(g).Forget("Entering the race");
                Pending = network.CreateLobbyAsync(new MatchSettingData
                {
                    RoomName = "Presentation race", GameMode = Zorvan.Shared.Nakama.GameMode.GameModeSolo, StageId = "stage0002", InGameItems = true,
                });
            }),
            On("StartMatch", _ => Pending!.IsCompleted, (g, d) => Pending = g.GamingNetworkManager.SentStartMatchAsync()),
            On("DashInTheShield", g => Find<GameScene>() is { Stage: not null, IsPlayingCountDown: false } && g.GamingNetworkManager.PlayerEntity is not null
                                       && g.SceneNavigator.LoadingBar is null && g.GamingNetworkManager.CurrentMatchInstance?.MatchState == MatchState.Playing, (g, d) =>
            {
                var racer = g.GamingNetworkManager.PlayerEntity!;
                Pending = racer.OnHitInGameItemAsync(Find<GameScene>()!.Stage!.InGameItems[0]);
                for (var i = 0; i < 3; i++) racer.CharacterControl.AddAngryGauge();
                racer.OnSelfItemUsed(EntityEffectState.DashPotion, 8);
                racer.OnSelfItemUsed(EntityEffectState.ShieldPotion, 12);
                Stick.LeftStick = new Vector2(0, 1);
                racer.InputData!.IsDashPressed = true;
                Mark();
            }),
            On("ReleaseDash", _ => Since == 2, (g, d) => g.GamingNetworkManager.PlayerEntity!.InputData!.IsDashPressed = false),
            // Under Xvfb a frame may take long: the waits below are in game time, not frames.
            On("StopRunning", _ => Elapsed > 1.25 && Pending!.IsCompleted, (g, d) =>
            {
                Stick.LeftStick = Vector2.Zero;
                Mark();
            }),
            On("SaveGauges", _ => Elapsed > 0.3, (g, d) =>
            {
                Save(0);
                Find<GameScene>()!.GameSceneUi!.PlayerEffect(EntityEffectState.Masked, 3);
                Mark();
            }),
            On("SaveInk", _ => Elapsed > 0.7, (g, d) =>
            {
                Save(1);
                Mark();
            }),
            // The ink gone and the dash refilled past its minimum: dash over a speed pad, in the shield.
            On("DashOverSpeedPad", _ => Elapsed > 3, (g, d) =>
            {
                var racer = g.GamingNetworkManager.PlayerEntity!;
                racer.CharacterControl.SpeedPad(3, 5);
                racer.InputData!.IsDashPressed = true;
                Stick.LeftStick = new Vector2(0, 1);
                Mark();
            }),
            On("SaveTrailAndShield", _ => Elapsed > 0.7, (g, d) =>
            {
                var racer = g.GamingNetworkManager.PlayerEntity!;
                racer.InputData!.IsDashPressed = false;
                SawTrailAndShield = racer.CharacterVfx.DashVfx is not null && racer.CharacterVfx.DefendVfx is not null;
                Save(2);
            }),
        ];

        /// <summary>Game time since the last mark.</summary>
        private double Elapsed => now - marked;

        private void Mark() => marked = now;

        private static Task SignIn(GameManager game) => WindowSignIn.NewPlayerAsync(game, "Window Racer", "cha0003");

        private static async Task EnterRace(GameManager game)
        {
            game.GamingNetworkManager.DestroyCharactersNotDisconnected();
            await game.SceneNavigator.ShowLoadingBarAsync("Loading...", 1);
            game.SceneNavigator.Next(State.Game);
        }
    }
}
