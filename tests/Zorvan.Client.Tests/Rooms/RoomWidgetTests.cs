/*
 * Checks the room list's widgets one at a time: the search text parser, the room row, the panel
 * that pools rows, the game mode dropdowns and the tab row. Apart from the parser check, the tests
 * start a TestHost at the title, build a widget on a canvas of its own, feed it rooms from Room
 * and read its controls back. Loading work goes through Await, which steps the game until the task
 * has ended, so a test never blocks on a widget's task itself. Taps go through a UiTestDriver and
 * need some running time afterwards before their effects are read.
 */
using Zorvan.Client.Tests.Core;
using Zorvan.Engine;
using Zorvan.Engine.Templates;
using Zorvan.Engine.UI;
using Zorvan.Shared;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Tests.Rooms;

/// <summary>The room list's widgets from their templates, in a started game, on rooms made up here.</summary>
public class RoomWidgetTests
{
    /// <summary>
    /// Digits with or without one leading # give a number and an empty name; anything else loses at
    /// most one leading # and becomes the name, with 0 for no number. So "#123" gives 123, "##5"
    /// gives the name "#5", and "#12a" gives "12a" because the rest is not wholly digits.
    /// </summary>
    [Theory]
    [InlineData("#123", "", 123L)]
    [InlineData("##5", "#5", 0L)]
    [InlineData("Alpha", "Alpha", 0L)]
    [InlineData("", "", 0L)]
    [InlineData("42", "", 42L)]
    [InlineData("#", "", 0L)]
    [InlineData("#12a", "12a", 0L)]
    public void A_search_text_becomes_a_room_name_or_a_room_number(string input, string name, long ticket) =>
        Assert.Equal((name, ticket), RunningRoomScene.ParseSearch(input));

    /// <summary>
    /// The columns are players, limit, mode, the mode's text key and whether the room can be
    /// entered. Open means fewer players than the limit: 5 of 6 is open, 6 of 6 is full, and so are
    /// 7 of 6 and 1 of 0. The mode cast from 99 has no text key, which the test reads as an
    /// expected "?".
    /// </summary>
    public static TheoryData<int, int, GameMode, string, bool> Rooms => new()
    {
        { 5, 6, GameMode.GameModeSolo, "solo", true },
        { 6, 6, GameMode.GameModeTeam, "team", false },
        { 1, 0, GameMode.GameModeNone, "none", false },
        { 0, 6, GameMode.GameModeSurvivor, "survivor", true },
        { 7, 6, (GameMode)99, "", false },
    };

    [Theory]
    [MemberData(nameof(Rooms))]
    public void A_row_shows_count_mode_and_fullness(int players, int limit, GameMode mode, string modeKey, bool open)
    {
        using var test = new TestHost();
        test.StartAtTitle();
        var row = Row(test);
        var room = Room("Alpha", 42, players, limit, mode, "stage0004");

        Fill(test, row, room);

        Assert.Equal("Alpha#42", row.RoomNameText!.Value);
        Assert.Equal($"<b>{players}/{limit}</b>", row.PlayerText!.Value);
        Assert.Equal(modeKey.Length == 0 ? "?" : test.Text(modeKey), row.GameModeText!.Value);
        Assert.Equal(test.Text("stage0004"), row.MapName!.Value);
        // Fullness has to show in three places that agree: the button is disabled, the overlay is
        // opaque, and the overlay catches the pointer. An open room needs the reverse of each, so
        // a change to one must carry the others along.
        Assert.Equal(open, row.Button!.Interactable);
        Assert.Equal(open ? 0f : 1f, row.IsMaxPlayerCanvasGroup!.Alpha);
        Assert.Equal(!open, row.IsMaxPlayerCanvasGroup.BlocksRaycasts);
        Assert.NotNull(row.MapImage!.Sprite);
    }

    [Fact]
    public void A_tap_on_a_full_room_reaches_nobody_and_on_an_open_one_reports_its_id()
    {
        using var test = new TestHost();
        test.StartAtTitle();
        var row = Row(test);
        var tapped = new List<Guid>();
        row.OnMapSelectionButtonClicked += (id, _) => tapped.Add(id);
        var driver = new UiTestDriver(test.Ui);

        var full = Room("Full", 1, 6, 6, GameMode.GameModeSolo, "stage0002");
        // The same row is filled twice, first full and then open, so the second half also proves
        // that a new fill lifts the block left by the earlier room.
        Fill(test, row, full);
        driver.Click(row.GameObject);
        // Running on before the check gives a late report the chance to arrive; an assertion right
        // after the click could pass too early.
        test.Run(0.3);
        Assert.Empty(tapped);

        var open = Room("Open", 2, 2, 6, GameMode.GameModeSolo, "stage0002");
        Fill(test, row, open);
        driver.Click(row.GameObject);
        test.Run(0.3);
        Assert.Equal([open.RoomId], tapped);
    }

    [Fact]
    public void Bad_rooms_from_the_server_are_logged_and_skipped_or_shown_plainly_and_no_row_is_left_behind()
    {
        using var test = new TestHost();
        test.StartAtTitle();
        var (panel, container) = Panel(test);
        var good = Room("Good", 1, 1, 6, GameMode.GameModeSolo, "stage0002");
        var noPlayers = Room("Empty", 2, 0, 6, GameMode.GameModeSolo, "stage0002");
        // Room always builds a list, so the missing one has to be set by hand. A null list is a
        // bad room, unlike an empty list, which is a valid room with 0 players.
        noPlayers.Players = null;
        var noName = Room(null, 3, 2, 6, GameMode.GameModeSolo, "stage0002");
        var unknownStage = Room("<b>Odd</b>", 4, 2, 6, (GameMode)42, "stage9999");

        Await(test, () => panel.SetData([good, noPlayers, null, noName, unknownStage]));

        // Of five entries, the null one and the one without a player list are dropped and the
        // other three keep their order. A missing name, an unknown stage or an unknown mode does
        // not cost a room its row.
        Assert.Equal([good.RoomId, noName.RoomId, unknownStage.RoomId], panel.Rows.Select(r => r.RoomId));
        // The rows that could not be filled went back to the pool instead of staying on screen.
        Assert.Equal(3, container.Children.Count(c => c.GameObject.ActiveSelf));
        // Without a name the label is just the number, where a named room shows "Alpha#42".
        Assert.Equal("#3", panel.Rows[1].RoomNameText!.Value);
        // The name's angle brackets come out escaped, so a player's markup is shown as text
        // instead of styling the label. The unknown stage leaves the map name empty and mode 42
        // shows "?".
        Assert.Equal(("&lt;b&gt;Odd&lt;/b&gt;#4", string.Empty, "?"), (panel.Rows[2].RoomNameText!.Value, panel.Rows[2].MapName!.Value, panel.Rows[2].GameModeText!.Value));
        Assert.Contains(test.LogSink.Entries, e => e.Message.Contains("came without its player list", StringComparison.Ordinal));
        Assert.Contains(test.LogSink.Entries, e => e.Message.Contains("unknown game mode 42", StringComparison.Ordinal));

        // The next load reuses the same row objects.
        var before = container.Children.Count + panel.MapSelectionPool!.Transform.ChildCount;
        // The count taken before this load adds rows in the container to rows in the pool, so a
        // row that merely moves between them leaves the sum unchanged. A larger sum would mean
        // that a new row was created although idle ones were available.
        Await(test, () => panel.SetData([good]));
        Assert.Single(panel.Rows);
        Assert.Equal(before, container.Children.Count + panel.MapSelectionPool.Transform.ChildCount);
        Assert.Single(container.Children, c => c.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_three_dropdowns_list_their_modes_report_choices_and_ignore_a_mode_they_lack()
    {
        using var test = new TestHost();
        test.StartAtTitle();
        var filterReports = new List<GameMode>();
        var filter = Dropdown(test, d => d.Initialized(filterReports.Add, "All"));
        var create = Dropdown(test, d => d.Initialized(_ => { }, "Solo"));
        var settingsReports = new List<GameMode>();
        var settings = Dropdown(test, d => d.Initialized([GameMode.GameModeSolo, GameMode.GameModeTeam, GameMode.GameModeSurvivor], settingsReports.Add));
        var noNone = Dropdown(test, d => d.Initialized(_ => { }, string.Empty));

        string[] four = [test.Text("all"), test.Text("solo"), test.Text("team"), test.Text("survivor")];
        Assert.Equal(four, filter.Dropdown!.Options.Select(o => o.Text));
        Assert.Equal(four, create.Dropdown!.Options.Select(o => o.Text));
        Assert.Equal(four[1..], settings.Dropdown!.Options.Select(o => o.Text));
        // With the empty string as its second argument the list has no entry for no mode and
        // begins at Solo; "All" and "Solo" both give the four entries checked above.
        Assert.Equal(GameMode.GameModeSolo, noNone.Modes[0]);
        // Set-up reports the manager's mode, which outside a room is none.
        Assert.Equal([GameMode.GameModeNone], filterReports);

        // Values are positions in the list: 2 is Team in none, solo, team, survivor, and 0 is none
        // again. Each change is reported once, after the report from set-up.
        filter.Dropdown.Value = 2;
        filter.Dropdown.Value = 0;
        Assert.Equal([GameMode.GameModeNone, GameMode.GameModeTeam, GameMode.GameModeNone], filterReports);

        // Reports from set-up are dropped here, so what follows counts changes made through
        // SetDropDown. Solo then reports nothing, Survivor reports once, and a mode missing from
        // the list leaves Survivor shown and logs a warning.
        settingsReports.Clear();
        settings.SetDropDown(GameMode.GameModeSolo);
        Assert.Empty(settingsReports);
        settings.SetDropDown(GameMode.GameModeSurvivor);
        Assert.Equal([GameMode.GameModeSurvivor], settingsReports);
        settings.SetDropDown(GameMode.GameModeNone);
        Assert.Equal((GameMode?)GameMode.GameModeSurvivor, settings.ShownMode);
        Assert.Contains(test.LogSink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("GameModeNone is not in this list", StringComparison.Ordinal));

        // A language change relabels every entry and the caption.
        var english = test.Text("survivor");
        // The switch goes to Thai unless Thai is already current, and then to English, so the text
        // changes whichever language the game started in. The variable above therefore holds the
        // label in the starting language, which need not be English.
        GameManager.Instance!.LocalizationManager.SetSystemLanguage(GameManager.Instance.LocalizationManager.CurrentLanguage == SystemLanguage.Thai ? SystemLanguage.English : SystemLanguage.Thai);
        test.RunUntil(() => test.Text("survivor") != english);
        Assert.Equal(test.Text("survivor"), settings.Dropdown.CaptionText!.Value);
        Assert.Equal([test.Text("solo"), test.Text("team"), test.Text("survivor")], settings.Dropdown.Options.Select(o => o.Text));
    }

    [Fact]
    public void In_the_opened_list_only_the_chosen_entry_is_white()
    {
        using var test = new TestHost();
        test.StartAtTitle();
        var filter = Dropdown(test, d => d.Initialized(_ => { }, "All"));
        filter.Dropdown!.SetValueWithoutNotify(2);
        filter.Dropdown.Show();
        test.Step();
        // The items are sorted by the name of the object that holds their label, so that array
        // positions match list positions and do not depend on the order in which the components
        // are stored.
        var items = Enumerable.Range(0, test.Host.Components.Of<GameModeDropDownItem>().Count).Select(i => test.Host.Components.Of<GameModeDropDownItem>()[i]).OrderBy(i => i.ItemLabel!.Transform.Parent!.GameObject.Name, StringComparer.Ordinal).ToArray();
        Assert.Equal(4, items.Length);
        Assert.Equal([false, false, true, false], items.Select(i => i.IsSelected));
        Assert.Equal([Zorvan.Engine.Rendering.Color.Black, Zorvan.Engine.Rendering.Color.Black, Zorvan.Engine.Rendering.Color.White, Zorvan.Engine.Rendering.Color.Black], items.Select(i => i.ItemLabel!.Color));
    }

    [Fact]
    public void The_tab_row_selects_Normal_and_reports_it_once_then_reports_each_tap()
    {
        using var test = new TestHost();
        test.StartAtTitle();
        var canvas = UiFactory.Canvas("Tabs", 0);
        var row = canvas.AddComponent<RunningRoomButtonGroup>();
        var buttons = new[] { "Normal", "Ranking", "Guild" }.Select((n, i) =>
        {
            // The buttons stand at x -300, 0 and 300 and are 180 wide, so they do not overlap and
            // a click reaches one of them. They must be assigned to the row before Initialized,
            // which selects Normal at once.
            var b = UiFactory.Button(n, canvas.Transform, n, Zorvan.Engine.Rendering.Color.White, 24);
            ((RectTransform)b.Transform).Place(-300 + i * 300, 0, 180, 80);
            return b;
        }).ToArray();
        (row.NormalMatchButton, row.RankingMatchButton, row.GuildMatchButton) = (buttons[0], buttons[1], buttons[2]);
        var reports = new List<RunningRoomState>();
        row.Initialized(reports.Add);
        Assert.Equal([RunningRoomState.Normal], reports);

        var driver = new UiTestDriver(test.Ui);
        driver.Click(buttons[2].GameObject);
        // A second tap on the tab already chosen is reported again; the row does not filter out
        // repeats.
        driver.Click(buttons[2].GameObject);
        test.Run(0.45);
        Assert.Equal([RunningRoomState.Normal, RunningRoomState.Guild, RunningRoomState.Guild], reports);
        // By now the size change has finished: the chosen tab is 220 wide and the others are at
        // 180, Normal included, although it was selected first.
        Assert.Equal([new(180, 80), new(180, 80), new(220, 80)], buttons.Select(b => b.TargetGraphic!.RectTransform.SizeDelta));
        Assert.Equal(row.SelectedColor, buttons[2].TargetGraphic!.Color);
    }

    /// <summary>
    /// The players list has as many entries as asked for, with ids from 0 and names such as "P0",
    /// and may exceed the limit. Each call makes a new RoomId, so tests compare rooms by the object
    /// they kept.
    /// </summary>
    internal static MatchInstanceData Room(string? name, long ticket, int players, int limit, GameMode mode, string stage) => new()
    {
        RoomId = Guid.NewGuid(), RoomName = name, RoomTicket = ticket, MaxPlayer = limit, GameMode = mode, StageId = stage,
        Players = [.. Enumerable.Range(0, players).Select(i => new PlayerInstanceData { Id = i, DisplayName = "P" + i })],
    };

    private static MatchSelectionButton Row(TestHost test)
    {
        var canvas = UiFactory.Canvas("Rows", 0);
        var row = TemplateLibrary.Of(test.Host).Instantiate(RoomAddresses.MatchRow);
        row.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        ((RectTransform)row.Transform).Place(0, 0, 560, 120);
        test.Step();
        return row.GetComponent<MatchSelectionButton>()!;
    }

    /// <summary>
    /// The pool and the container are separate groups under one canvas, which lets a test tell rows
    /// in use from idle ones. Both are set before InitializedAsync runs.
    /// </summary>
    private static (MatchPanel Panel, Transform Container) Panel(TestHost test)
    {
        var canvas = UiFactory.Canvas("List", 0);
        var container = UiFactory.Group("Content", canvas.Transform).Transform;
        var panel = canvas.AddComponent<MatchPanel>();
        panel.MapSelectionPool = UiFactory.Group("Pool", canvas.Transform).AddComponent<AssetReferencePool>();
        panel.MapSelectionContainer = container;
        Await(test, () => panel.InitializedAsync(_ => { }));
        return (panel, container);
    }

    /// <summary>
    /// The caption, the background and the Dropdown itself are in place before the caller's
    /// initialize runs, because Initialized fills the options and may report a mode straight away.
    /// </summary>
    private static GameModeDropDown Dropdown(TestHost test, Action<GameModeDropDown> initialize)
    {
        var canvas = UiFactory.Canvas("Modes", 0);
        var box = UiFactory.Panel("Mode", canvas.Transform, Zorvan.Engine.Rendering.Color.White);
        box.RectTransform.Place(0, 0, 200, 56);
        var dropdown = box.AddComponent<Dropdown>();
        dropdown.CaptionText = UiFactory.Label("Caption", box.Transform, string.Empty, 24);
        dropdown.TargetGraphic = box;
        var modes = dropdown.AddComponent<GameModeDropDown>();
        modes.Dropdown = dropdown;
        initialize(modes);
        test.Step();
        return modes;
    }

    private static void Fill(TestHost test, MatchSelectionButton row, MatchInstanceData room) => Await(test, () => row.SetData(room));

    /// <summary>
    /// The work starts in the host's own context and moves on as the game is stepped, so waiting
    /// for it without stepping could hang. GetResult then rethrows a failure as the original
    /// exception, not wrapped in an AggregateException.
    /// </summary>
    private static void Await(TestHost test, Func<Task> work)
    {
        var task = test.Host.RunInContext(work);
        test.RunUntil(() => task.IsCompleted);
        task.GetAwaiter().GetResult();
    }
}
