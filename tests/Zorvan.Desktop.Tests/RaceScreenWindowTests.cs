using System.Numerics;
using Zorvan.Client.Race;
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.UI;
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
[Trait(WindowTier.Length, WindowTier.Long)]
public class RaceScreenWindowTests
{
    private const string SigningSecret = "race-window-signing-secret";

    [WindowFact]
    public void The_race_hud_and_the_end_panel_draw_over_the_stage() =>
        WindowProcess.Run<RaceScreenWindowTests>(nameof(SoloRace));

    public void SoloRace()
    {
        using var journey = WindowJourney.BeginWithMatchServer("race", ["race-hud.png", "race-end-panel.png", "race-pause-menu.png", "race-control-editor.png"]);
        // The main menu's banner ticked away, so taps reach the menu.
        journey.Preferences.SetInt(Banner.ShowBannerKey, 1);
        var probe = new RaceProbe(journey.Engine, journey.Paths);
        journey.StartGame(probe);

        var failure = journey.RunWindow("race window test");

        Assert.Null(failure);
        Assert.True(probe.Finished, $"The race stopped at {probe.Where}: " + journey.LastLines(15));
        // The clock in the HUD's picture runs with the race: a few seconds in, it no longer reads zero.
        Assert.NotNull(probe.ClockInPicture);
        Assert.NotEqual("Time: " + Zorvan.Client.Core.StringExtension.LongToTimeString(0), probe.ClockInPicture);
        Assert.Matches(@"^Time: 00:[0-5][0-9]:[0-9]{3}$", probe.ClockInPicture);
        var hud = Texture.Decode(File.ReadAllBytes(journey.Paths[0]), journey.Paths[0]);
        var end = Texture.Decode(File.ReadAllBytes(journey.Paths[1]), journey.Paths[1]);
        Assert.Equal((1280, 720), (hud.Width, hud.Height));
        // The stage's sky shows above the race through the HUD; the end panel's scrim darkens it.
        var sky = PictureColours.Average(hud, new Vector3(640, 12, 0));
        var dimmed = PictureColours.Average(end, new Vector3(640, 12, 0));
        Assert.True(sky.B > sky.R, $"sky above the race: {sky}");
        Assert.True(dimmed.R + dimmed.G + dimmed.B < sky.R + sky.G + sky.B - 0.2f, $"the results dim the race: {dimmed} against {sky}");
        // The pause menu's light card over the race, with its three buttons; the control editor in its place.
        var pause = Texture.Decode(File.ReadAllBytes(journey.Paths[2]), journey.Paths[2]);
        var card = PictureColours.Average(pause, new Vector3(640, 190, 0));
        Assert.True(card.R > 0.75f && card.G > 0.75f && card.B > 0.75f, $"the pause card is light: {card}");
        var editor = Texture.Decode(File.ReadAllBytes(journey.Paths[3]), journey.Paths[3]);
        var underEditor = PictureColours.Average(editor, new Vector3(640, 190, 0));
        Assert.False(underEditor.R > 0.75f && underEditor.G > 0.75f && underEditor.B > 0.75f, $"the menu is hidden under the editor: {underEditor}");
    }

    /// <summary>
    /// Each race stage from its race camera once the race is under way, with the HUD over it, in English and then in
    /// Thai (race-{stage}-en.png, race-{stage}-th.png): the player opens a room on the stage, starts, and takes the two
    /// pictures. One window process a stage, since the window test runner takes no arguments.
    /// </summary>
    [WindowFact]
    public void Stage0002_is_seen_from_its_race_camera_in_English_and_Thai() => WindowProcess.Run<RaceScreenWindowTests>(nameof(Stage0002));

    [WindowFact]
    public void Stage0004_is_seen_from_its_race_camera_in_English_and_Thai() => WindowProcess.Run<RaceScreenWindowTests>(nameof(Stage0004));

    [WindowFact]
    public void Stage0005_is_seen_from_its_race_camera_in_English_and_Thai() => WindowProcess.Run<RaceScreenWindowTests>(nameof(Stage0005));

    public void Stage0002() => StageView("stage0002");

    public void Stage0004() => StageView("stage0004");

    public void Stage0005() => StageView("stage0005");

    private static void StageView(string id)
    {
        using var journey = WindowJourney.BeginWithMatchServer("race-" + id, [$"race-{id}-en.png", $"race-{id}-th.png"]);
        journey.Preferences.SetInt(Banner.ShowBannerKey, 1);
        var probe = new StageViewProbe(journey.Engine, journey.Paths, id);
        journey.StartGame(probe);

        var failure = journey.RunWindow("race stage window test");

        Assert.Null(failure);
        Assert.True(probe.Finished, $"The race on {id} stopped at {probe.Where}: " + journey.LastLines(15));
        Assert.Equal(id, probe.StageRaced);
        // The racer raced the fox: its picture shows in the ranking and on the progress bar, not the missing icon.
        Assert.Equal(new string?[] { "cha0002", "cha0002" }, probe.PicturesShown.Select(n => Path.GetFileNameWithoutExtension(n)));
        var english = Texture.Decode(File.ReadAllBytes(journey.Paths[0]), journey.Paths[0]);
        var thai = Texture.Decode(File.ReadAllBytes(journey.Paths[1]), journey.Paths[1]);
        Assert.Equal((1280, 720), (english.Width, english.Height));
        Assert.Equal((1280, 720), (thai.Width, thai.Height));
        // The jump button's label changes with the language; the stage under it stays.
        Assert.NotEqual(LightPixels(english, 1100, 540, 1240, 680), LightPixels(thai, 1100, 540, 1240, 680));
        // Beyond the road the land is busy with stands, trees and hills: many colours in the picture's upper part,
        // where a bare field and sky give a handful; along the top the far land fades into the sky's blue haze.
        Assert.True(Colours(english, 0, 0, 1280, 200) > 400, $"{id}: {Colours(english, 0, 0, 1280, 200)} colours in the upper part");
        var haze = PictureColours.Average(english, new Vector3(640, 6, 0));
        Assert.True(haze.B > haze.R, $"{id}: haze along the top: {haze}");
    }

    private static int LightPixels(Texture picture, int x0, int y0, int x1, int y1)
    {
        var count = 0;
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
        {
            var c = picture.GetPixel(x, y);
            if (c.R > 0.9f && c.G > 0.9f && c.B > 0.9f) count++;
        }
        return count;
    }

    /// <summary>Distinct colours in the rectangle, each channel cut to 32 steps so that shading noise does not count.</summary>
    private static int Colours(Texture picture, int x0, int y0, int x1, int y1)
    {
        var seen = new HashSet<int>();
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
        {
            var c = picture.GetPixel(x, y);
            seen.Add(((int)(c.R * 31) << 10) | ((int)(c.G * 31) << 5) | (int)(c.B * 31));
        }
        return seen.Count;
    }

    /// <summary>Sign in, open a room on the stage, start, wait for the race, picture it in English and in Thai.</summary>
    private sealed class StageViewProbe(EngineHost engine, string[] paths, string stageId) : WindowScript(engine, paths, 60 * 150)
    {
        public string? StageRaced { get; private set; }

        protected override IEnumerable<WindowStep> Steps() =>
        [
            On("SignIn", g => g.StartUp is { IsCompleted: true }, (g, d) => Pending = WindowSignIn.NewPlayerAsync(g, "Stage Tourist", "cha0002")),
            On("CreateRoom", g => Pending!.IsCompleted && g.GamingNetworkManager.HubClient is not null, (g, d) =>
            {
                var network = g.GamingNetworkManager;
                network.OnMatchStart += () => EnterRace(g).Forget("Entering the race");
                Pending = network.CreateLobbyAsync(new MatchSettingData { RoomName = "Stage view", GameMode = Zorvan.Shared.Nakama.GameMode.GameModeSolo, StageId = stageId });
            }),
            On("StartMatch", _ => Pending!.IsCompleted, (g, d) => Pending = g.GamingNetworkManager.SentStartMatchAsync()),
            On("RaceUnderWay", g => Find<GameScene>() is { Stage: not null, IsPlayingCountDown: false } && g.SceneNavigator.LoadingBar is null
                                    && g.GamingNetworkManager.CurrentMatchInstance?.MatchState == MatchState.Playing, (g, d) =>
            {
                StageRaced = g.GamingNetworkManager.CurrentMatchInstance!.StageId;
                g.LocalizationManager.SetSystemLanguage(SystemLanguage.English);
            }),
            On("SaveEnglish", _ => Since > 45, (g, d) =>
            {
                Save(0);
                g.LocalizationManager.SetSystemLanguage(SystemLanguage.Thai);
            }),
            On("SaveThai", _ => Since > 20, (g, d) =>
            {
                Save(1);
                var hud = Find<GameScene>()!.GameSceneUi!;
                PicturesShown = [.. hud.GamePlayersRanking!.Bars.Values.Select(b => b.PlayerIcon?.Sprite?.Name), .. hud.GameSlider!.Markers.Values.Select(m => m.profileIcon?.Sprite?.Name)];
            }),
        ];

        /// <summary>The racer's pictures in the ranking and on the progress bar when the last picture was taken.</summary>
        public string?[] PicturesShown { get; private set; } = [];

        private static async Task EnterRace(GameManager game)
        {
            game.GamingNetworkManager.DestroyCharactersNotDisconnected();
            await game.SceneNavigator.ShowLoadingBarAsync("Loading...", 1);
            game.SceneNavigator.Next(State.Game);
        }
    }

    /// <summary>Plays the player's part step by step: sign in, open a room, start, race, and take the pictures.</summary>
    private sealed class RaceProbe(EngineHost engine, string[] paths) : WindowScript(engine, paths, 60 * 150)
    {
        private int crossing;
        private List<CheckPoint>? course;

        /// <summary>What the race clock read in the frame the HUD's picture was taken.</summary>
        public string? ClockInPicture { get; private set; }

        private GameSceneUi? Ui => Find<GameScene>()?.GameSceneUi;

        protected override IEnumerable<WindowStep> Steps() =>
        [
            On("SignIn", g => g.StartUp is { IsCompleted: true }, (g, d) => Pending = SignIn(g)),
            On("CreateRoom", g => Pending!.IsCompleted && g.GamingNetworkManager.HubClient is not null, (g, d) =>
            {
                var network = g.GamingNetworkManager;
                network.OnMatchStart += () => EnterRace(g).Forget("Entering the race");
                Pending = network.CreateLobbyAsync(new MatchSettingData { RoomName = "Window race", GameMode = Zorvan.Shared.Nakama.GameMode.GameModeSolo, StageId = "stage0002" });
            }),
            On("StartMatch", _ => Pending!.IsCompleted, (g, d) => Pending = g.GamingNetworkManager.SentStartMatchAsync()),
            On("RaceUnderWay", g => Find<GameScene>() is { Stage: not null, IsPlayingCountDown: false } && g.SceneNavigator.LoadingBar is null
                                    && g.GamingNetworkManager.CurrentMatchInstance?.MatchState == MatchState.Playing, (g, d) =>
            {
                var stage = Find<GameScene>()!.Stage!;
                var racing = stage.GetCheckPointsByType(CheckPointTypes.Racing);
                course = [.. Enumerable.Range(0, 3).SelectMany(_ => racing.Append(stage.GoalLine!))];
                g.GamingNetworkManager.PlayerEntity!.Transform.Position = stage.RaceLine!.Evaluate(0.03) + new Vector3(0, 1, 0);
            }),
            On("SaveHud", _ => Since > 45, (g, d) =>
            {
                ClockInPicture = Ui!.TimeText?.Value;
                Save(0);
                d.Click(Ui!.SettingButtonUi!.GameSettingButton!.GameObject);
            }),
            On("SavePauseMenu", _ => Ui?.SettingButtonUi is { GameSettingCanvasGroup.Alpha: 1f } && Since > 20, (g, d) =>
            {
                Save(2);
                d.Click(Ui!.SettingButtonUi!.GameSettingPanel!.ControlSettingButton!.GameObject);
            }),
            On("SaveControlEditor", _ => Ui?.SettingButtonUi?.CreatedControlGroupSetting is not null && Since > 30, (g, d) =>
            {
                Save(3);
                d.Click(Ui!.SettingButtonUi!.CreatedControlGroupSetting!.LeaveButton!.GameObject);
            }),
            On("Resume", _ => Ui?.SettingButtonUi is { CreatedControlGroupSetting: null, GameSettingCanvasGroup.Alpha: 1f } && Since > 10,
                (g, d) => d.Click(Ui!.SettingButtonUi!.GameSettingPanel!.ResumeButton!.GameObject)),
            // Three laps: the racer is put on each line in turn and crosses it.
            On("CrossLines", _ => Since > 15 && course is not null, (g, d) =>
            {
                var racer = g.GamingNetworkManager.PlayerEntity!;
                var line = course![crossing++];
                racer.Transform.Position = line.Transform.Position + new Vector3(0, 1, 0);
                line.PlayerHit(racer);
                if (crossing < course.Count)
                    Again();
            }),
            On("EndPanelShown", _ => Ui?.EndPanel is { Rows.Count: 1, EndPanelCanvasGroup.Alpha: > 0.99f }, (g, d) => { }),
            On("SaveEndPanel", _ => Since > 30, (g, d) => Save(1)),
        ];

        private static Task SignIn(GameManager game) => WindowSignIn.NewPlayerAsync(game, "Window Racer", "cha0001");

        /// <summary>The waiting room's part on the match start: the loading bar, then the race screen.</summary>
        private static async Task EnterRace(GameManager game)
        {
            game.GamingNetworkManager.DestroyCharactersNotDisconnected();
            await game.SceneNavigator.ShowLoadingBarAsync("Loading...", 1);
            game.SceneNavigator.Next(State.Game);
        }
    }
}
