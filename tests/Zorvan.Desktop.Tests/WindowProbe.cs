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
    /// <summary>The step a journey written as a switch ends on.</summary>
    public const int Done = 99;

    public int Step { get; protected set; }

    /// <summary>Frames played so far.</summary>
    protected int FrameCount { get; private set; }

    /// <summary>Whether the journey has played every step.</summary>
    public virtual bool Finished => Step == Done;

    protected EngineHost Engine => engine;

    /// <summary>How many pictures the journey takes.</summary>
    protected int PictureCount => paths.Length;

    /// <summary>Frames since the last step was taken.</summary>
    protected int Since { get; set; }

    /// <summary>What the current step waits on; its failure ends the journey.</summary>
    protected Task? Pending { get; set; }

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
                Zorvan.Engine.Log.Exception(failure, $"The journey's step {Step} failed");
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

    protected void Next() => GoTo(Step + 1);

    protected void GoTo(int step)
    {
        Step = step;
        Since = 0;
    }

    /// <summary>Ends the journey: its last step is taken.</summary>
    protected void Finish()
    {
        Step = Done;
        engine.RequestQuit();
    }

    protected void Save(int index)
    {
        engine.TryGetService<RenderSystem>(out var renderer);
        renderer!.SaveScreenshot(paths[index]);
    }

    protected T? Find<T>() where T : Component => engine.Components.Of<T>() is { Count: > 0 } found ? found[0] : null;

    /// <summary>Whether the scene change's fade has gone and lets taps through.</summary>
    protected static bool Uncovered(GameManager game) => game.SceneNavigator.FadeImage is { Alpha: 0f, RaycastTarget: false };
}

/// <summary>
/// A journey written as a list of steps: each waits until its screen is ready, then acts once, and the next one
/// begins. The journey is finished when the last step has acted.
/// </summary>
internal abstract class WindowScript(EngineHost engine, string[] paths, int frameLimit) : WindowProbe(engine, paths, frameLimit)
{
    private List<(Func<GameManager, bool> Ready, Action<GameManager, UiTestDriver> Act)>? steps;

    public override bool Finished => steps is not null && Step == steps.Count;

    /// <summary>The journey's steps in order, asked for once, on the first frame.</summary>
    protected abstract List<(Func<GameManager, bool> Ready, Action<GameManager, UiTestDriver> Act)> Steps();

    /// <summary>
    /// A new player's first steps: a tap on the title, the guest sign-in, a name made of <paramref name="namePrefix"/>
    /// and a fresh suffix, and the first character taken; the main menu is on its way after them.
    /// </summary>
    protected (Func<GameManager, bool> Ready, Action<GameManager, UiTestDriver> Act)[] NewGuest(string namePrefix) =>
    [
        (g => Find<TitleScene>() is { Setup.IsCompleted: true } && Uncovered(g), (g, d) => d.Click(Find<TitleScene>()!.TabScreenButton!.GameObject)),
        (g => Find<TitleScene>() is { LoginCanvasGroup.Alpha: 1f } && g.SceneNavigator.SmallLoading is null, (g, d) => d.Click(Find<TitleScene>()!.LoginGroup!.GuestButton!.GameObject)),
        (g => Find<TitleScene>()?.InputUserNamePanel is { IsOpen: true, PanelCanvasGroup.Alpha: 1f } && g.SceneNavigator.SmallLoading is null && Since > 20, (g, d) =>
        {
            var popup = Find<TitleScene>()!.InputUserNamePanel!;
            popup.UsernameInput!.Value = namePrefix + Guid.NewGuid().ToString("N")[..8];
            d.Click(popup.ConfirmButton!.GameObject);
        }),
        (g => Find<SelectCharacterScene>() is { Setup.IsCompleted: true, Selection.IsCompleted: true } && Uncovered(g) && g.SceneNavigator.SmallLoading is null,
            (g, d) => d.Click(Find<SelectCharacterScene>()!.CreateCharacterButton!.GameObject)),
    ];

    protected override void Play(GameManager game, FrameTime time, UiTestDriver driver)
    {
        steps ??= Steps();
        var (ready, act) = steps[Step];
        if (!ready(game))
        {
            return;
        }

        act(game, driver);
        Next();
    }
}
