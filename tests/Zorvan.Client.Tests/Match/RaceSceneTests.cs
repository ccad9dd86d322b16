/*
 * Plays whole races in headless games against the real servers and checks what each game shows,
 * sounds and leaves behind. A test starts a MatchWorld, adds guests and brings them to the race
 * screen, either through StartRace or, where it needs its own set-up, through OpenRoom and
 * EnterOnMatchStart. RunLaps then carries a racer through three laps, and the results are read
 * through Scene and Screen. The games of one world share its log sink, so sounds are counted over
 * all of them together. The static helpers also serve the reward tests, so changing what they wait
 * for changes those tests too.
 */
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Shared;
using State = Zorvan.Client.Core.SceneNavigator.SceneState;

namespace Zorvan.Client.Tests.Match;

/// <summary>
/// The race screen in headless games against the real servers: the waiting room's part is played here (on the match
/// start: the loading bar, then the race screen); racers are carried over their checkpoints and lines.
/// </summary>
public class RaceSceneTests
{
    /// <summary>
    /// Throws when the game shows no race, so a wait condition has to test Screen(player) ==
    /// State.Game first and let &amp;&amp; skip this call until then.
    /// </summary>
    internal static GameScene Scene(MatchTestClient player)
    {
        // The object search looks in the current host, and several games run side by side; without
        // this it could find another player's race. The host stays current after the return.
        player.Host.MakeCurrent();
        return EngineObject.FindFirstObjectByType<GameScene>() ?? throw new InvalidOperationException(player.Name + " shows no race.");
    }

    /// <summary>
    /// Null while the game has no current screen, so a comparison with any state is then simply
    /// false. Unlike Scene, this does not change the current host.
    /// </summary>
    internal static State? Screen(MatchTestClient player) => player.Game.SceneNavigator.CurrentState?.State;

    /// <summary>
    /// Steps until the race runs and the own racer takes input, and returns that racer as the game holds it then (read
    /// then rather than before: the one read while the stage loaded may not be the one that races).
    /// </summary>
    internal static PlayerEntity RaceUnderWay(MatchWorld world, MatchTestClient player)
    {
        // The racer may still be missing while the match already plays; comparing the nullable
        // result with true makes a missing racer count as not ready. The match instance itself
        // must already exist.
        world.RunUntil(() => player.Network.CurrentMatchInstance!.MatchState == MatchState.Playing && player.Network.PlayerEntity?.GetInputState() == true, "the race under way");
        return player.Network.PlayerEntity!;
    }

    /// <summary>
    /// What the waiting room does on the match start, for a game that opened its room without the waiting room: its
    /// characters go, the loading bar opens, the race screen follows. Back in the waiting room, the screen does it.
    /// </summary>
    internal static void EnterOnMatchStart(MatchTestClient player)
    {
        // The handler is never taken off, so it also runs for later matches of the same player.
        // Call this once for a player, before the match is started.
        player.Network.OnMatchStart += () => player.Start(async () =>
        {
            // From the second race on the player stands in the waiting room, which makes the
            // change itself; going on here would change the screen twice. The test with two races
            // passes through both ways.
            if (Screen(player) == State.GameLobby)
            {
                return;
            }

            player.Network.DestroyCharactersNotDisconnected();
            await player.Game.SceneNavigator.ShowLoadingBarAsync("Loading...", 1);
            player.Game.SceneNavigator.Next(State.Game);
        });
    }

    /// <summary>
    /// The short overloads fill in a race without items and stage0002, and end in the full overload
    /// below, where the start sequence lives.
    /// </summary>
    internal static void StartRace(MatchWorld world, params MatchTestClient[] players) => StartRace(world, false, players);

    internal static void StartRace(MatchWorld world, bool items, params MatchTestClient[] players) => StartRace(world, items, "stage0002", players);

    /// <summary>
    /// Needs at least one player, and the first one is the host. The order matters: room, then each
    /// game's start handler, then the guests' ready, then the host's start. A handler added after
    /// the start could miss it, and that game would never reach the race screen.
    /// </summary>
    internal static void StartRace(MatchWorld world, bool items, string stageId, params MatchTestClient[] players)
    {
        world.OpenRoom(items, stageId, players);
        foreach (var player in players)
        {
            // The end panel's rewards come from the master data the title screen reads after sign-in.
            player.Await(() => player.Game.GameDataManager.FetchMasterDataAsync());
            EnterOnMatchStart(player);
        }
        // The host does not report ready but starts the match below. With a single player this
        // loop does nothing.
        foreach (var guest in players.Skip(1))
        {
            guest.Await(() => guest.Network.SentPlayerReady());
        }
        players[0].Await(() => players[0].Network.SentStartMatchAsync());
        world.RunUntil(() => players.All(p => Screen(p) == State.Game && Scene(p).Stage is not null), "every game on the race screen with its stage");
        // Kept as a second wait because a missing loading bar proves nothing before the race
        // screen is reached: it is also missing before it opens. EnterOnMatchStart opens the bar
        // first and changes the screen after it.
        world.RunUntil(() => players.All(p => p.Game.SceneNavigator.LoadingBar is null), "the race revealed once all loaded");
    }

    /// <summary>
    /// Counts since the world began and over every game in it, so two games playing a sound once
    /// each give 2. The file name must end the log message.
    /// </summary>
    internal static int Sounds(MatchWorld world, string file) =>
        world.LogSink.Entries.Count(e => e.Message.EndsWith("Race sound " + file, StringComparison.Ordinal));

    /// <summary>
    /// Puts the racer one unit above the line and reports the hit directly, so a lap depends
    /// neither on driving nor on a collision being detected.
    /// </summary>
    private static void Cross(MatchTestClient player, CheckPoint line) => player.Do(() =>
    {
        player.Network.PlayerEntity!.Transform.Position = line.Transform.Position + new Vector3(0, 1, 0);
        line.PlayerHit(player.Network.PlayerEntity);
    });

    /// <summary>
    /// Call it only once the race is under way, as the stage and the racer are read once at the
    /// start and used for all three laps. Each crossing is confirmed in the racer's lap data before
    /// the next one, which keeps the checkpoints in order.
    /// </summary>
    private static void RunLaps(MatchWorld world, MatchTestClient player)
    {
        var stage = Scene(player).Stage!;
        var racer = player.Network.PlayerEntity!;
        var racing = stage.GetCheckPointsByType(CheckPointTypes.Racing);
        for (var lap = 1; lap <= 3; lap++)
        {
            foreach (var checkPoint in racing)
            {
                // A hit within the debounce time of the last one may be ignored, so the wait lasts
                // 0.05 s longer than that.
                world.Run(CheckPoint.DebounceSeconds + 0.05);
                Cross(player, checkPoint);
                world.RunUntil(() => racer.LapData!.LastCheckPointsPassed == checkPoint.Index, $"{player.Name}: checkpoint {checkPoint.Index} of lap {lap}");
            }
            world.Run(CheckPoint.DebounceSeconds + 0.05);
            Cross(player, stage.GoalLine!);
            // The last lap has no following lap to wait for: laps 1 and 2 wait for CurrentLap to
            // become 2 and 3, lap 3 waits for IsFinish.
            var finishing = lap == 3;
            world.RunUntil(() => finishing ? racer.LapData!.IsFinish : racer.LapData!.CurrentLap == lap + 1, $"{player.Name}: the goal of lap {lap}");
        }
    }

    [Fact]
    public void Two_racers_finish_the_end_panel_lists_them_by_time_and_the_host_s_button_takes_both_back_to_the_room()
    {
        using var world = MatchWorld.Start();
        var anna = world.NewGuest("Anna");
        var boris = world.NewGuest("Boris");
        StartRace(world, anna, boris);

        foreach (var player in new[] { anna, boris })
        {
            var hud = Scene(player).GameSceneUi!;
            Assert.Equal(2, hud.GamePlayersRanking!.Bars.Count);
            // The network component and the stage must hold the very same racer object, not two
            // equal ones. On failure the message carries the last 30 log lines of level Info or
            // above.
            Assert.True(ReferenceEquals(player.Network.PlayerEntity, Scene(player).Stage!.PlayerEntity), string.Join("\n", world.LogSink.Entries.Where(e => e.Level >= LogLevel.Info).Select(e => e.Message).TakeLast(30)));
            Assert.NotNull(player.Network.PlayerEntity!.Transform.Find(Stage.RaceProjectorGroup));
        }
        world.RunUntil(() => anna.Network.CurrentMatchInstance!.MatchState == MatchState.Playing, "the race under way");
        Assert.True(anna.Network.PlayerEntity!.GetInputState());
        // The start countdown beeps its 5 s once a second and ends on a different beep, in each of the two games.
        world.RunUntil(() => Sounds(world, "countdown_end") == 2, "the last beep in both games");
        // Five beeps in each of two games make 10.
        Assert.Equal(10, Sounds(world, "countdown_start"));
        // An update still counting down that arrives after the beeps (a slow server) does not beep the countdown again.
        anna.Do(() => Scene(anna).OnMatchUpdate(new MatchInstanceData { MatchState = MatchState.CountDownStart, StageId = "stage0002", CurrentCountDownTimestamp = 4900 }));
        // At one beep a second, 1.5 s is long enough for a restarted countdown to be heard, so a
        // count still at 10 shows that it kept silent.
        world.Run(1.5);
        Assert.Equal(10, Sounds(world, "countdown_start"));

        // Boris runs all his laps before Anna begins hers, which settles the finishing order that
        // the rows below are checked against.
        RunLaps(world, boris);
        RunLaps(world, anna);
        world.RunUntil(() => Scene(anna).GameSceneUi!.EndPanel!.Rows.Count == 2 && Scene(boris).GameSceneUi!.EndPanel!.Rows.Count == 2, "the results in both games");

        foreach (var player in new[] { anna, boris })
        {
            var rows = Scene(player).GameSceneUi!.EndPanel!.Rows.Select(r => r.Row!).ToList();
            Assert.Equal(["Boris", "Anna"], rows.Select(r => r.Player.DisplayName));
            Assert.Equal(["1st", "2nd"], rows.Select(r => r.PlaceText));
            // The experience text depends on the master data that StartRace fetched for each game.
            Assert.All(rows, r => Assert.NotEqual("-", r.ExpText));
            Assert.False(player.Network.PlayerEntity!.GetInputState());
        }
        // Each finisher heard "win"; the end places 1 and 2 hear the podium sound.
        Assert.Equal(2, Sounds(world, "win"));
        world.RunUntil(() => Sounds(world, "01_GSN_JN_001") == 2, "the podium sound in both games");
        // Checked only after both games have played the podium sound, so a zero here does not
        // merely come from looking too early.
        Assert.Equal(0, Sounds(world, "lose"));
        foreach (var player in new[] { anna, boris })
        {
            // The end puts away the own name label, the progress bar, the controls' layout group and the ranking;
            // the clock stays, with the final time.
            var hud = Scene(player).GameSceneUi!;
            var own = player.Network.PlayerEntity!;
            Assert.True(own.characterNameText is not null, "the own racer carries a name label");
            Assert.False(own.characterNameText.GameObject.ActiveSelf);
            Assert.Equal((false, false, false), (hud.GameSlider!.GameObject.ActiveSelf, hud.UiControlGroup!.GameObject.ActiveSelf, hud.GamePlayersRanking!.GameObject.ActiveSelf));
            // Asks for the whole chain of parents, where the line above asks for each object's own
            // switch: the clock must really be on, not just sit switched on under a hidden parent.
            Assert.True(hud.TimeText!.GameObject.ActiveInHierarchy);
            Assert.Equal("Time: " + StringExtension.LongToTimeString(own.LapData!.TotalTime), hud.TimeText.Value);
        }
        var panel = Scene(anna).GameSceneUi!.EndPanel!.EndPanelCanvasGroup!;
        world.RunUntil(() => panel.Alpha > 0.5f, "the end panel shown");
        EndPanelHeadingsStandOverTheirColumns(anna);

        // The guest's wish waits for the host; the host's press returns the room, and each game changes once.
        var screensBefore = new Dictionary<string, int> { ["Anna"] = 0, ["Boris"] = 0 };
        // Counting begins here, after the change to the race screen, so the return to the waiting
        // room is the one change each game should add.
        anna.Game.SceneNavigator.OnEndChangeScene += _ => screensBefore["Anna"]++;
        boris.Game.SceneNavigator.OnEndChangeScene += _ => screensBefore["Boris"]++;
        boris.Do(() => Scene(boris).GameSceneUi!.EndPanel!.EndButton!.OnClick.Invoke());
        // Gives the guest's press time to reach the server and come back, so the state still being
        // Ending means that his press alone does not return the room.
        world.Run(1);
        Assert.Equal(MatchState.Ending, anna.Network.CurrentMatchInstance!.MatchState);
        anna.Do(() => Scene(anna).GameSceneUi!.EndPanel!.EndButton!.OnClick.Invoke());
        world.RunUntil(() => Screen(anna) == State.GameLobby && Screen(boris) == State.GameLobby, "both games in the waiting room");
        // Leaves time for a second, unwanted screen change to show in the counts.
        world.Run(1);
        Assert.Equal(1, screensBefore["Anna"]);
        Assert.Equal(1, screensBefore["Boris"]);
        Assert.Null(EngineObject.FindFirstObjectByType<Stage>());
    }

    private static void Touch(Zorvan.Engine.Input.InputDevices devices, Zorvan.Engine.Input.TouchPhase phase, Vector2 position)
    {
        // Taken by reference, so the assignments below change the device's own first touch slot
        // and not a copy of it.
        ref var touch = ref devices.Touchscreen[0];
        // Worked out before the position is overwritten, as it needs the old one: a drag from
        // (900, 400) to (915, 400) gives (15, 0). A touch that begins has no earlier position to
        // measure from and gets zero.
        touch.Delta = touch.IsPressed && phase != Zorvan.Engine.Input.TouchPhase.Began ? position - touch.Position : Vector2.Zero;
        touch.Phase = phase;
        touch.Position = position;
        touch.TouchId = 1;
    }

    // Each column of the results has its heading in the player's language, above the first row and over that column.
    private static void EndPanelHeadingsStandOverTheirColumns(MatchTestClient player)
    {
        var endPanel = Scene(player).GameSceneUi!.EndPanel!;
        var ui = Zorvan.Engine.UI.UiSystem.For(player.Host);
        // The boxes below are read from the laid-out corners, so the layout is brought up to date
        // first.
        player.Do(() => ui.UpdateLayout(ui.ScreenSize));
        static (float X, float Y, float XMax, float YMax) Box(Component part)
        {
            // Corners 0 and 2 lie diagonally opposite, so they span the whole box. Taking the
            // smaller and larger of each coordinate keeps the result right whichever way the axes
            // run.
            Span<Vector3> corners = stackalloc Vector3[4];
            ((Zorvan.Engine.UI.RectTransform)part.Transform).GetWorldCorners(corners);
            return (MathF.Min(corners[0].X, corners[2].X), MathF.Min(corners[0].Y, corners[2].Y), MathF.Max(corners[0].X, corners[2].X), MathF.Max(corners[0].Y, corners[2].Y));
        }

        var row = endPanel.Rows[0];
        var title = endPanel.Transform.Find("Card/Title")!.GetComponent<Zorvan.Engine.UI.Text>()!;
        var texts = player.Game.LocalizationManager;
        var columns = new (string Key, Zorvan.Engine.UI.Text? Cell)[]
        {
            ("end_head_place", row.RankingText), ("end_head_name", row.DisplayNameText), ("end_head_level", row.UserLevel), ("end_head_time", row.TimeText),
            ("end_head_exp", row.ExpText), ("end_head_currency", row.CurrencyText), ("end_head_point", row.PointText),
        };
        // A missing headings group becomes an empty list, so the test fails below with the name of
        // the heading it wanted and not on a null reference.
        var headings = endPanel.Transform.Find("Card/Headings")?.Children.Select(c => c.GetComponent<Zorvan.Engine.UI.Text>()!).ToList() ?? [];
        foreach (var (key, cell) in columns)
        {
            // Matches by the text in the player's language. No match gives null and the message
            // below; two headings with the same text make this call throw.
            var heading = headings.SingleOrDefault(h => h.Value == texts.GetLocalization(key));
            Assert.True(heading is not null, $"no heading reads '{texts.GetLocalization(key)}' ({key}) over the results");
            Assert.True(heading.GameObject.ActiveInHierarchy);
            var (over, under, top) = (Box(heading), Box(cell!), Box(title));
            // Only the heading's centre has to lie within the column, so a heading wider than its
            // cells still passes.
            var centre = (over.X + over.XMax) / 2;
            Assert.True(centre >= under.X && centre <= under.XMax, $"the heading '{heading.Value}' ({over.X:0}-{over.XMax:0}) is not over its column ({under.X:0}-{under.XMax:0})");
            float Middle((float X, float Y, float XMax, float YMax) b) => (b.Y + b.YMax) / 2;
            // Compares distances from the title, so it holds whether y grows up or down. With the
            // title at 100, the heading at 160 and the row at 200, 60 is less than 100 and the
            // heading stands above the row.
            Assert.True(MathF.Abs(Middle(over) - Middle(top)) < MathF.Abs(Middle(under) - Middle(top)), $"the heading '{heading.Value}' stands below the first row");
        }
    }

    [Fact]
    public void Once_the_race_runs_the_touch_controls_show_the_left_half_steers_and_a_drag_on_the_right_half_turns_the_camera()
    {
        using var world = MatchWorld.Start();
        var anna = world.NewGuest("Anna");
        // The room is set up without StartRace, which would also fetch the master data; no end
        // panel is read in this test.
        world.OpenRoom(anna);
        EnterOnMatchStart(anna);
        anna.Await(() => anna.Network.SentStartMatchAsync());
        world.RunUntil(() => Screen(anna) == State.Game && Scene(anna).Stage is not null && anna.Game.SceneNavigator.LoadingBar is null, "the race screen");
        var hud = Scene(anna).GameSceneUi!;
        world.RunUntil(() => anna.Network.CurrentMatchInstance!.MatchState == MatchState.CountDownStart, "the countdown");
        // The controls must still be invisible during the countdown; the same group is checked
        // again at full alpha once the racer takes input.
        Assert.Equal(0f, hud.ButtonControlCanvasGroup!.Alpha);
        var racer = RaceUnderWay(world, anna);
        world.Run(0.2);
        Assert.Equal(1f, hud.ButtonControlCanvasGroup.Alpha);

        var driver = new Zorvan.Engine.UI.UiTestDriver(Zorvan.Engine.UI.UiSystem.For(anna.Host));
        var devices = Zorvan.Engine.Input.InputSystem.Of(anna.Host).Devices;
        // Each finger step goes both to the raw touch device and to the UI driver, so code that
        // reads either one sees the same finger at the same place.
        void Finger(Zorvan.Engine.Input.TouchPhase phase, Vector2 at) => anna.Do(() =>
        {
            Touch(devices, phase, at);
            switch (phase)
            {
                case Zorvan.Engine.Input.TouchPhase.Began: driver.Press(at); break;
                case Zorvan.Engine.Input.TouchPhase.Ended: driver.Release(at); break;
                default: driver.MoveTo(at); break;
            }
        });

        // A finger on the left half takes the stick; pushed up, the racer runs straight on.
        var stick = new Vector2(320, 480);
        Finger(Zorvan.Engine.Input.TouchPhase.Began, stick);
        // Screen y grows downwards here: going from 480 to 360 is a push up, which must arrive as
        // the movement (0, 1).
        Finger(Zorvan.Engine.Input.TouchPhase.Moved, stick + new Vector2(0, -120));
        world.Run(0.3);
        Assert.Equal(new Vector2(0, 1), racer.PlayerData!.Input!.CurrentMovementInput);
        Finger(Zorvan.Engine.Input.TouchPhase.Ended, stick + new Vector2(0, -120));
        world.Run(0.2);
        Assert.Equal(Vector2.Zero, racer.PlayerData.Input.CurrentMovementInput);

        // A finger dragging sideways on the right half turns the race camera, and only while it drags.
        var rig = Scene(anna).Stage!.CurrentCamera!.VirtualCamera;
        var before = rig.OrbitAngle;
        var at = new Vector2(900, 400);
        Finger(Zorvan.Engine.Input.TouchPhase.Began, at);
        // Twelve moves of 15 make a drag of 180 across the right half, from x 900 to 1080. The
        // world is stepped after each one so that the camera gets every move in a step of its own.
        for (var i = 0; i < 12; i++)
        {
            at += new Vector2(15, 0);
            Finger(Zorvan.Engine.Input.TouchPhase.Moved, at);
            world.Step();
        }
        Assert.True(rig.OrbitAngle > before + 10, $"the camera turned from {before} to {rig.OrbitAngle}");
        // The finger on the right half must not steer as well.
        Assert.Equal(Vector2.Zero, racer.PlayerData.Input.CurrentMovementInput);
        Finger(Zorvan.Engine.Input.TouchPhase.Ended, at);
        world.Step();
        // Read one step after the finger is lifted, then compared 0.3 s later: the camera must
        // hold its angle and not drift on.
        var turned = rig.OrbitAngle;
        world.Run(0.3);
        Assert.Equal(turned, rig.OrbitAngle);
    }

    [Fact]
    public void The_race_screen_s_voice_toggles_tapped_during_the_race_mute_the_microphone_and_the_others_voices()
    {
        using var world = MatchWorld.Start();
        var anna = world.NewGuest("Anna");
        StartRace(world, anna);
        RaceUnderWay(world, anna);
        // Lets the touch controls come up before the taps, as they are what the toggles have to be
        // reachable through.
        world.Run(0.2);
        var scene = Scene(anna);
        var voice = anna.Game.VoiceChatManager.VoiceService;
        Assert.True(scene.MicrophoneToggle is not null && scene.SpeakerToggle is not null, "the race screen has no voice toggles");
        Assert.Equal((false, false), (voice.IsInputMuted, voice.IsOutputMuted));

        // Tapped where they are drawn, over the touch controls that cover the screen while the racer runs.
        var driver = new Zorvan.Engine.UI.UiTestDriver(Zorvan.Engine.UI.UiSystem.For(anna.Host));
        anna.Do(() => driver.Click(scene.MicrophoneToggle.GameObject));
        world.Step();
        Assert.Equal((true, false), (voice.IsInputMuted, voice.IsOutputMuted));
        anna.Do(() => driver.Click(scene.SpeakerToggle.GameObject));
        world.Step();
        Assert.Equal((true, true), (voice.IsInputMuted, voice.IsOutputMuted));
        // A second tap on the microphone takes back only its own mute, so the speaker's must stay.
        anna.Do(() => driver.Click(scene.MicrophoneToggle.GameObject));
        world.Step();
        Assert.Equal((false, true), (voice.IsInputMuted, voice.IsOutputMuted));
        // The taps must not have set off anything that leaves the race.
        Assert.Equal(State.Game, Screen(anna));
    }

    [Fact]
    public void A_kicked_racer_is_told_and_taken_to_the_room_list_and_the_pause_menu_s_leave_goes_there_too()
    {
        using var world = MatchWorld.Start();
        var anna = world.NewGuest("Anna");
        var boris = world.NewGuest("Boris");
        StartRace(world, anna, boris);

        // Read before the kick, while Boris is certainly still in the match.
        var borisId = boris.Network.PlayerEntityData!.Id;
        anna.Do(() => anna.Network.KickPlayer(borisId));
        world.RunUntil(() => Screen(boris) == State.RunningRoom, "Boris on the room list");
        Assert.Equal(boris.Game.LocalizationManager.GetLocalization("sorry_kick"), boris.Game.NotifyManager.Popup!.Message!.Value);
        Assert.Equal(State.Game, Screen(anna));

        var hud = Scene(anna).GameSceneUi!;
        anna.Do(() => hud.SettingButtonUi!.GameSettingButton!.OnClick.Invoke());
        // Checks that the first press opened the settings to input before the leave button inside
        // them is pressed.
        Assert.True(hud.SettingButtonUi!.GameSettingCanvasGroup!.Interactable);
        anna.Do(() => hud.SettingButtonUi.GameSettingPanel!.LeaveButton!.OnClick.Invoke());
        world.RunUntil(() => Screen(anna) == State.RunningRoom, "Anna on the room list");
        Assert.Null(anna.Network.CurrentMatchInstance);
        // Without this the search could look into Boris's game, and finding no stage there would
        // prove nothing about Anna's.
        anna.Host.MakeCurrent();
        Assert.Null(EngineObject.FindFirstObjectByType<Stage>());
    }

    [Fact]
    public void When_the_match_server_stops_the_race_ends_on_the_main_menu_with_the_server_s_apology()
    {
        using var world = MatchWorld.Start();
        var anna = world.NewGuest("Anna");
        var boris = world.NewGuest("Boris");
        StartRace(world, anna, boris);

        world.StopMatchServer();

        // Waits for the screen and the popup together, so the order in which they arrive does not
        // matter.
        world.RunUntil(() => Screen(anna) == State.MainGame && anna.Game.NotifyManager.Popup!.IsOpen, "Anna on the main menu with a message");
        Assert.Equal(anna.Game.LocalizationManager.GetLocalization("sorry_server"), anna.Game.NotifyManager.Popup!.Message!.Value);
        anna.Host.MakeCurrent();
        Assert.Null(EngineObject.FindFirstObjectByType<Stage>());
    }

    /// <summary>
    /// The two cases are a server lost during plain racing and one lost while the player's own
    /// leave is already running. Both must end the same way, so the two exits may not each change
    /// the screen or each show a message.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_match_server_lost_mid_race_takes_the_player_to_the_main_menu_once_with_one_apology_and_he_stays_there(bool leavingAlready)
    {
        using var world = MatchWorld.Start();
        var anna = world.NewGuest("Anna");
        var boris = world.NewGuest("Boris");
        // A player with a character, whose main menu starts as any player's does.
        anna.Await(() => anna.Game.NakamaService.RpcCreateCharacter(new Zorvan.Shared.Nakama.CreatePlayerRequest { CharacterId = "cha0001" }));
        StartRace(world, anna, boris);
        world.RunUntil(() => anna.Network.CurrentMatchInstance?.MatchState == MatchState.Playing, "the race under way");
        world.Run(1);

        // Recording starts during the race, so the list holds only the screens reached from here
        // on.
        var screens = new List<State>();
        anna.Game.SceneNavigator.OnEndChangeScene += state => screens.Add(state);
        var messages = new List<string>();
        // The popup holds only its present text, so this has to be called again and again while
        // the world runs. A text is noted when it differs from the last one noted: A, A, B, A is
        // kept as A, B, A.
        void Watch()
        {
            if (anna.Game.NotifyManager.Popup is { IsOpen: true, Message.Value: { } shown } && (messages.Count == 0 || messages[^1] != shown))
            {
                messages.Add(shown);
            }
        }

        if (leavingAlready)
        {
            // The pause menu's leave is under way (its fade has begun) when the server goes.
            var pause = Scene(anna).GameSceneUi!.SettingButtonUi!;
            anna.Do(() => pause.GameSettingButton!.OnClick.Invoke());
            anna.Do(() => pause.GameSettingPanel!.LeaveButton!.OnClick.Invoke());
            world.Step();
        }
        world.StopMatchServer();
        world.RunUntil(() =>
        {
            Watch();
            return Screen(anna) == State.MainGame;
        }, "Anna on the main menu");
        // Every exit that was started has run its course by now: the player is where the last one left him.
        for (var i = 0; i < 6 * 60; i++)
        {
            // Stepped singly, with a look after each step, so that a message shown only briefly is
            // caught too.
            world.Step();
            Watch();
        }

        var sorry = anna.Game.LocalizationManager.GetLocalization("sorry_server");
        Assert.Equal(State.MainGame, Screen(anna));
        // The whole list is compared: with the leave already under way, a finished change to the
        // room list before the main menu would fail here.
        Assert.Equal([State.MainGame], screens);
        Assert.Equal([sorry], messages);
        Assert.True(anna.Game.NotifyManager.Popup!.IsOpen);
        anna.Host.MakeCurrent();
        Assert.Null(EngineObject.FindFirstObjectByType<Stage>());
        Assert.Null(EngineObject.FindFirstObjectByType<GameScene>());
    }

    /// <summary>The repository's content with stage0002's scene replaced: every other folder is linked, not copied.</summary>
    private static string ContentWithStage(string folder, string sceneJson)
    {
        var source = MediaContent.Locate()!;
        var root = Directory.CreateDirectory(Path.Combine(folder, "content")).FullName;
        // The stage folder is left out because it is rebuilt below as a real folder; linked, the
        // write of stage0002.json would land in the repository's own content.
        foreach (var entry in Directory.GetFileSystemEntries(source).Where(e => Path.GetFileName(e) != StageContent.Folder))
        {
            // Folders and files need different calls to be linked.
            if (Directory.Exists(entry))
            {
                Directory.CreateSymbolicLink(Path.Combine(root, Path.GetFileName(entry)), entry);
            }
            else
            {
                File.CreateSymbolicLink(Path.Combine(root, Path.GetFileName(entry)), entry);
            }
        }
        var stages = Directory.CreateDirectory(Path.Combine(root, StageContent.Folder)).FullName;
        Directory.CreateSymbolicLink(Path.Combine(stages, "lobbies"), Path.Combine(source, StageContent.Folder, "lobbies"));
        var scenes = Directory.CreateDirectory(Path.Combine(stages, "scenes")).FullName;
        // The new scenes folder holds just this copy and the replaced stage, so a test that needs
        // another stage's scene must add it here.
        File.WriteAllText(Path.Combine(scenes, "park.json"), File.ReadAllText(Path.Combine(source, StageContent.Folder, "scenes", "park.json")));
        File.WriteAllText(Path.Combine(scenes, "stage0002.json"), sceneJson);
        return root;
    }

    [Theory]
    [InlineData("a stage scene without a Stage", """{ "objects": [ { "name": "Ground", "tag": "InvisibleGround", "components": [ { "type": "BoxCollider" } ] } ] }""")]
    [InlineData("a stage the validator refused", """{ "objects": [ { "name": "Stage", "components": [ { "type": "Stage" } ] } ] }""")]
    public void A_stage_that_cannot_be_raced_ends_through_the_watchdog_on_the_main_menu_out_of_the_room(string why, string sceneJson)
    {
        var folder = Directory.CreateTempSubdirectory("zorvan-broken-stage-").FullName;
        // The world is created inside the try so that it is disposed before the finally block
        // deletes the folder Boris's game reads its content from.
        try
        {
            // A server that waits longer for the load than the race screen does, so the screen's own watchdog acts.
            using var world = MatchWorld.Start(options => options.LoadTimeout = TimeSpan.FromMinutes(5));
            var anna = world.NewGuest("Anna");
            var boris = world.NewGuest("Boris", ContentWithStage(folder, sceneJson));
            // StartRace cannot be used, as it waits until every game has its stage, and Boris's
            // never gets one.
            world.OpenRoom(anna, boris);
            EnterOnMatchStart(anna);
            EnterOnMatchStart(boris);
            boris.Await(() => boris.Network.SentPlayerReady());
            anna.Await(() => anna.Network.SentStartMatchAsync());
            world.RunUntil(() => Screen(boris) == State.Game, "Boris on the race screen");

            // The load's watchdog counts game time: step it on in tenths of a second.
            for (var i = 0; i < 10 * (GameScene.ServerUnResponseTimeOut + 1) && Screen(boris) == State.Game; i++)
            {
                // Ten steps make one second of game time, so the loop's bound allows the time-out
                // and one second more. It ends early once Boris has left the race screen.
                world.Step(0.1);
            }
            world.RunUntil(() => Screen(boris) == State.MainGame && boris.Network.CurrentMatchInstance is null
                                 && boris.Game.NotifyManager.Popup!.IsOpen, $"{why}: Boris out of the room and told");
            // The watchdog's "Fail"; on a slow machine the main menu's own start-up may follow with its "fail" over it.
            var texts = boris.Game.LocalizationManager;
            Assert.Contains(boris.Game.NotifyManager.Popup!.Message!.Value, new[] { texts.GetLocalization("Fail"), texts.GetLocalization("fail") });
            // Ties the exit to the missing stage, so a failure for some other reason does not
            // pass.
            Assert.Contains(world.LogSink.Entries, e => e.Message.Contains("Stage not found", StringComparison.Ordinal));
        }
        finally
        {
            // Deleting recursively removes the symbolic links themselves and leaves the folders
            // they point to untouched.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Handlers on the match component's race events, read from their backing fields: what a race screen leaves behind.</summary>
    internal static int RaceHandlers(MatchTestClient player)
    {
        // OnMatchStart is not in the list, so the handler added by EnterOnMatchStart does not
        // enter the count.
        var events = new[] { "OnMatchUpdate", "OnPlayerLeave", "OnPlayerLoaded", "OnHostShutdown", "OnMatchEnd", "OnSelfFinish", "OnPlayerKick", "OnPlayerInterruptedConnection" };
        return events.Sum(name =>
        {
            // An event declared without its own accessors keeps its handlers in a private field of
            // the same name, which reflection can read from outside the class.
            var field = typeof(GamingNetworkManager).GetField(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
            Assert.True(field is not null, name + " has no backing field to read");
            // The field is null while nobody listens, which counts as 0.
            return (field.GetValue(player.Network) as Delegate)?.GetInvocationList().Length ?? 0;
        });
    }

    /// <summary>Every object of every loaded scene, shown or hidden: labels hide what the camera does not face.</summary>
    internal static int AllObjects(EngineHost host)
    {
        // Counts the object itself and everything below it: a root with two children, one of which
        // has a child, gives 4.
        static int Count(Transform transform)
        {
            var count = 1;
            foreach (var child in transform.Children)
            {
                count += Count(child);
            }
            return count;
        }

        var total = 0;
        foreach (var scene in host.Scenes.LoadedScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                total += Count(root.Transform);
            }
        }
        return total;
    }

    /// <summary>Every object once a second of play changes the count no more: loads still landing are not leftovers.</summary>
    private static int SettledObjects(MatchWorld world, MatchTestClient player)
    {
        player.Host.MakeCurrent();
        var last = AllObjects(player.Host);
        // Allows up to 30 s of play. Counts of 120, 118 and 118 return 118 after the second round;
        // if the count never repeats, the last one is returned without an error.
        for (var tries = 0; tries < 30; tries++)
        {
            world.Run(1);
            // Set again because stepping the world runs the other games too and may leave one of
            // them current.
            player.Host.MakeCurrent();
            var now = AllObjects(player.Host);
            if (now == last)
            {
                return now;
            }
            last = now;
        }
        return last;
    }

    /// <summary>
    /// Expects an open room with the player as its host and the start handler already added.
    /// </summary>
    private static void RaceSoloBackToTheRoom(MatchWorld world, MatchTestClient player)
    {
        player.Await(() => player.Network.SentStartMatchAsync());
        world.RunUntil(() => Screen(player) == State.Game && Scene(player).Stage is not null && player.Game.SceneNavigator.LoadingBar is null, "the race screen with its stage");
        world.RunUntil(() => player.Network.CurrentMatchInstance!.MatchState == MatchState.Playing, "the race under way");
        RunLaps(world, player);
        // The row alone is not enough: the panel must have faded in past half before its button is
        // pressed.
        world.RunUntil(() => Scene(player).GameSceneUi!.EndPanel!.Rows.Count == 1 && Scene(player).GameSceneUi!.EndPanel!.EndPanelCanvasGroup!.Alpha > 0.5f, "the results");
        player.Do(() => Scene(player).GameSceneUi!.EndPanel!.EndButton!.OnClick.Invoke());
        // The screen and the match state are both awaited, so that the next start is not sent
        // while the match is still ending.
        world.RunUntil(() => Screen(player) == State.GameLobby && player.Network.CurrentMatchInstance!.MatchState == MatchState.GameLobby, "back in the room");
        world.Run(1);
    }

    [Fact]
    public void A_second_race_leaves_no_more_objects_or_handlers_behind_than_the_first()
    {
        using var world = MatchWorld.Start();
        var anna = world.NewGuest("Anna");
        world.OpenRoom(anna);
        anna.Await(() => anna.Game.GameDataManager.FetchMasterDataAsync());
        EnterOnMatchStart(anna);

        RaceSoloBackToTheRoom(world, anna);
        // The baseline is taken after the first race and not before it, so things loaded once and
        // then kept do not count as leftovers.
        var objects = SettledObjects(world, anna);
        anna.Host.MakeCurrent();
        var handlers = RaceHandlers(anna);
        // While a race screen is up it holds its handlers; they go with it.
        anna.Await(() => anna.Network.SentStartMatchAsync());
        // With the race screen up, the count must be at least the baseline, less the waiting
        // room's 3, plus 8 for the race screen. A baseline of 5 would thus need at least 10.
        world.RunUntil(() => Screen(anna) == State.Game && Scene(anna).Stage is not null, "the second race screen");
        // The waiting room's leave, host shut-down and kick handlers went with it.
        Assert.True(RaceHandlers(anna) >= handlers - 3 + 8, "the race screen's handlers");
        // The second race is written out here because the handlers have to be counted in the
        // middle of it, which RaceSoloBackToTheRoom leaves no room for.
        world.RunUntil(() => anna.Network.CurrentMatchInstance!.MatchState == MatchState.Playing, "the second race under way");
        RunLaps(world, anna);
        world.RunUntil(() => Scene(anna).GameSceneUi!.EndPanel!.Rows.Count == 1 && Scene(anna).GameSceneUi!.EndPanel!.EndPanelCanvasGroup!.Alpha > 0.5f, "the second results");
        anna.Do(() => Scene(anna).GameSceneUi!.EndPanel!.EndButton!.OnClick.Invoke());
        world.RunUntil(() => Screen(anna) == State.GameLobby && anna.Network.CurrentMatchInstance!.MatchState == MatchState.GameLobby, "back in the room again");
        world.Run(1);
        // Compared for equality, so a single object more or fewer than after the first race fails.
        Assert.Equal(objects, SettledObjects(world, anna));
        anna.Host.MakeCurrent();
        Assert.Equal(handlers, RaceHandlers(anna));
        Assert.Null(EngineObject.FindFirstObjectByType<GameScene>());
        Assert.Null(EngineObject.FindFirstObjectByType<Stage>());
    }
}
