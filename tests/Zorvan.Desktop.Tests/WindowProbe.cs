using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.UI;

namespace Zorvan.Desktop.Tests;

/// <summary>
/// Plays a window journey's part at the end of every frame: counts the frames and the frames since its last step,
/// quits the window once it is finished, past its frame limit, without a game, or when the task it waits on failed,
/// and lends its steps the screenshot, the component look-up and the driver that taps through the UI.
/// </summary>
internal abstract class WindowProbe(EngineHost engine, string[] paths, int frameLimit) : IFrameSystem
{
    public int Step { get; protected set; }

    /// <summary>Frames played so far.</summary>
    protected int FrameCount { get; private set; }

    /// <summary>Whether the journey has played every step.</summary>
    public abstract bool Finished { get; }

    /// <summary>Where the journey is, for a failure message.</summary>
    public virtual string Where => $"step {Step}";

    protected EngineHost Engine => engine;

    /// <summary>Frames since the last step was taken.</summary>
    protected int Since { get; set; }

    /// <summary>What the current step waits on; its failure ends the journey.</summary>
    protected Task? Pending { get; set; }

    /// <summary>Whether what the journey waits on has finished.</summary>
    protected bool Waited => Pending is { IsCompleted: true };

    public void Run(FramePhase phase, FrameTime time)
    {
        FrameCount++;
        Since++;
        var game = GameManager.Instance;
        if (Finished)
        {
            engine.RequestQuit();
            return;
        }

        if (FrameCount > frameLimit || game is null || Pending is { IsFaulted: true } || OutOfTime)
        {
            if (Pending?.Exception is { } failure)
                Zorvan.Engine.Log.Exception(failure, $"The journey's {Where} failed");
            GivingUp(game);
            engine.RequestQuit();
            return;
        }

        Play(game, time, new UiTestDriver(UiSystem.For(engine)));
    }

    /// <summary>Whether the journey has run longer than it may, by a measure of its own beside the frame limit.</summary>
    protected virtual bool OutOfTime => false;

    /// <summary>Says, where the journey wants it, what the game looked like when the journey gave up.</summary>
    protected virtual void GivingUp(GameManager? game)
    {
    }

    /// <summary>One frame of the journey.</summary>
    protected abstract void Play(GameManager game, FrameTime time, UiTestDriver driver);

    protected void Next()
    {
        Step++;
        Since = 0;
    }

    protected void Save(int index)
    {
        engine.TryGetService<RenderSystem>(out var renderer);
        renderer!.SaveScreenshot(paths[index]);
    }

    protected T? Find<T>() where T : Component => engine.Components.Of<T>() is { Count: > 0 } found ? found[0] : null;

    /// <summary>Whether the scene change's fade has gone and lets taps through.</summary>
    protected static bool Uncovered(GameManager game) => game.SceneNavigator.FadeImage is { Alpha: 0f, RaycastTarget: false };

    /// <summary>
    /// The toast has slid in and stays for its display time. A picture waits for this rather than for a count of
    /// frames: on a slow machine a few dozen frames outlast the toast's whole display.
    /// </summary>
    protected static bool ToastIn(GameManager game) =>
        game.NotifyManager.SmallPopup is { Box: { } box, Group.Alpha: > 0.99f } && Math.Abs(box.AnchoredPosition.Y - NotifySmallPopup.ShownY) < 0.5f;
}

/// <summary>
/// One step of a window journey: its name, what it waits for and what it then does once. A step that does what a
/// headless screen test does (<c>ScreenJourneys</c>, <c>ScreenTestGame</c>) carries the name it has there.
/// </summary>
internal sealed record WindowStep(string Name, Func<GameManager, bool> Ready, Action<GameManager, UiTestDriver> Act);

/// <summary>
/// A journey written as a list of named steps: each waits until its screen is ready, then acts once, and the next one
/// begins. The journey is finished when the last step has acted.
/// </summary>
internal abstract class WindowScript(EngineHost engine, string[] paths, int frameLimit) : WindowProbe(engine, paths, frameLimit)
{
    private List<WindowStep>? steps;
    private bool again;

    public override bool Finished => steps is not null && Step == steps.Count;

    /// <summary>The step the journey waits on, by name, or where it is when it has none.</summary>
    public string StepName => steps is null ? "(not begun)" : Step < steps.Count ? steps[Step].Name : "(finished)";

    /// <summary>Where the journey is, for a failure message: the step's number and name.</summary>
    public override string Where => $"step {Step} ({StepName})";

    /// <summary>The journey's steps in order, asked for once, on the first frame.</summary>
    protected abstract IEnumerable<WindowStep> Steps();

    /// <summary>Called from a step's act: the step is taken again once it is ready again, counting its frames afresh.</summary>
    protected void Again() => again = true;

    /// <summary>A step that waits for <paramref name="ready"/>, then does <paramref name="act"/>.</summary>
    protected static WindowStep On(string name, Func<GameManager, bool> ready, Action<GameManager, UiTestDriver> act) => new(name, ready, act);

    /// <summary>
    /// A new player's first steps: a tap on the title, the guest sign-in, a name made of <paramref name="namePrefix"/>
    /// and a fresh suffix, and the first character taken; the main menu is on its way after them.
    /// </summary>
    protected IEnumerable<WindowStep> NewGuest(string namePrefix) =>
    [
        TapTitle(),
        SignInAsNewGuest(),
        TypeAndConfirm(namePrefix + Guid.NewGuid().ToString("N")[..8]),
        CreateFirstCharacter(),
    ];

    // Each of the new player's steps may wait on something more (<c>also</c>) and do something first (<c>first</c>),
    // such as saving a picture of the screen before it is left.

    /// <summary>Once the title has settled behind an open curtain, a tap on its tap layer.</summary>
    protected WindowStep TapTitle(Func<GameManager, bool>? also = null, Action<GameManager>? first = null) =>
        On(nameof(TapTitle), g => Find<TitleScene>() is { Setup.IsCompleted: true } && Uncovered(g) && (also?.Invoke(g) ?? true), (g, d) =>
        {
            first?.Invoke(g);
            d.Click(Find<TitleScene>()!.TabScreenButton!.GameObject);
        });

    /// <summary>Once the login panel shows, a tap on its guest button.</summary>
    protected WindowStep SignInAsNewGuest(Func<GameManager, bool>? also = null, Action<GameManager>? first = null) =>
        On(nameof(SignInAsNewGuest), g => Find<TitleScene>() is { LoginCanvasGroup.Alpha: 1f } && g.SceneNavigator.SmallLoading is null && (also?.Invoke(g) ?? true), (g, d) =>
        {
            first?.Invoke(g);
            d.Click(Find<TitleScene>()!.LoginGroup!.GuestButton!.GameObject);
        });

    /// <summary>Once the name popup has opened, the name written into its field and its confirm button tapped.</summary>
    protected WindowStep TypeAndConfirm(string name, Func<GameManager, bool>? also = null, Action<GameManager>? first = null) =>
        On(nameof(TypeAndConfirm), g => OpenedNamePopup(g) is not null && (also?.Invoke(g) ?? true), (g, d) =>
        {
            first?.Invoke(g);
            var popup = OpenedNamePopup(g)!;
            popup.UsernameInput!.Value = name;
            d.Click(popup.ConfirmButton!.GameObject);
        });

    /// <summary>Once the first-character screen has settled on its first selection, a tap on its create button.</summary>
    protected WindowStep CreateFirstCharacter(Func<GameManager, bool>? also = null, Action<GameManager>? first = null) =>
        On(nameof(CreateFirstCharacter), g => SettledFirstCharacterScreen(g) && (also?.Invoke(g) ?? true), (g, d) =>
        {
            first?.Invoke(g);
            d.Click(Find<SelectCharacterScene>()!.CreateCharacterButton!.GameObject);
        });

    /// <summary>The title's name popup once it is fully open and no spinner is up, a moment after it opened.</summary>
    protected InputUsernameAndDisplayName? OpenedNamePopup(GameManager game) =>
        Find<TitleScene>()?.InputUserNamePanel is { IsOpen: true, PanelCanvasGroup.Alpha: 1f } popup && game.SceneNavigator.SmallLoading is null && Since > 20 ? popup : null;

    /// <summary>The first-character screen uncovered with its first selection shown.</summary>
    protected bool SettledFirstCharacterScreen(GameManager game) =>
        Find<SelectCharacterScene>() is { Setup.IsCompleted: true, Selection.IsCompleted: true } && Uncovered(game) && game.SceneNavigator.SmallLoading is null;

    protected override void Play(GameManager game, FrameTime time, UiTestDriver driver)
    {
        steps ??= Steps().ToList();
        var step = steps[Step];
        if (!step.Ready(game))
        {
            return;
        }

        again = false;
        step.Act(game, driver);
        if (again)
        {
            Since = 0;
            return;
        }

        Next();
    }
}
