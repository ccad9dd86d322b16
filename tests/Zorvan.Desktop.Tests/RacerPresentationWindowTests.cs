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
        Assert.True(probe.Finished, $"The race stopped at step {probe.Step}: " + journey.LastLines(15));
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

    /// <summary>Plays the player's part frame by frame and takes the three pictures.</summary>
    private sealed class PresentationProbe(EngineHost engine, string[] paths) : WindowProbe(engine, paths, 60 * 150)
    {
        private double marked;

        public bool SawTrailAndShield { get; private set; }

        protected override void Play(GameManager game, FrameTime time, UiTestDriver driver)
        {
            var network = game.GamingNetworkManager;
            var scene = Find<GameScene>();
            var racer = network.PlayerEntity;
            var stick = InputSystem.Of(Engine).Devices.OnScreenGamepad;
            switch (Step)
            {
                case 0 when game.StartUp is { IsCompleted: true }:
                    Pending = SignIn(game);
                    GoTo(1);
                    break;
                case 1 when Pending!.IsCompleted && network.HubClient is not null:
                    network.OnMatchStart += () => EnterRace(game).Forget("Entering the race");
                    Pending = network.CreateLobbyAsync(new MatchSettingData
                    {
                        RoomName = "Presentation race", GameMode = Zorvan.Shared.Nakama.GameMode.GameModeSolo, StageId = "stage0002", InGameItems = true,
                    });
                    GoTo(2);
                    break;
                case 2 when Pending!.IsCompleted:
                    Pending = network.SentStartMatchAsync();
                    GoTo(3);
                    break;
                case 3 when scene?.Stage is { } stage && racer is not null && game.SceneNavigator.LoadingBar is null && !scene.IsPlayingCountDown
                            && network.CurrentMatchInstance?.MatchState == MatchState.Playing:
                    Pending = racer.OnHitInGameItemAsync(stage.InGameItems[0]);
                    for (var i = 0; i < 3; i++) racer.CharacterControl.AddAngryGauge();
                    racer.OnSelfItemUsed(EntityEffectState.DashPotion, 8);
                    racer.OnSelfItemUsed(EntityEffectState.ShieldPotion, 12);
                    stick.LeftStick = new Vector2(0, 1);
                    racer.InputData!.IsDashPressed = true;
                    Mark(time, 4);
                    break;
                case 4 when Since == 2:
                    racer!.InputData!.IsDashPressed = false;
                    break;
                // Under Xvfb a frame may take long: the waits below are in game time, not frames.
                case 4 when Elapsed(time) > 1.25 && Pending!.IsCompleted:
                    stick.LeftStick = Vector2.Zero;
                    Mark(time, 5);
                    break;
                case 5 when Elapsed(time) > 0.3:
                    Save(0);
                    scene!.GameSceneUi!.PlayerEffect(EntityEffectState.Masked, 3);
                    Mark(time, 6);
                    break;
                case 6 when Elapsed(time) > 0.7:
                    Save(1);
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
                    Save(2);
                    Finish();
                    break;
            }
        }

        private double Elapsed(FrameTime time) => time.Time - marked;

        private void Mark(FrameTime time, int step)
        {
            marked = time.Time;
            GoTo(step);
        }

        private static Task SignIn(GameManager game) => WindowSignIn.NewPlayerAsync(game, "Window Racer", "cha0003");

        private static async Task EnterRace(GameManager game)
        {
            game.GamingNetworkManager.DestroyCharactersNotDisconnected();
            await game.SceneNavigator.ShowLoadingBarAsync("Loading...", 1);
            game.SceneNavigator.Next(State.Game);
        }
    }
}
