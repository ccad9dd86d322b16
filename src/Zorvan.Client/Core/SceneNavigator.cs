using Zorvan.Engine;
using Zorvan.Engine.Content;
using Zorvan.Engine.Scenes;
using Zorvan.Engine.Tweening;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Core;

/// <summary>
/// Moves the player between the screens (one scene each), remembers the previous screen, and offers every screen
/// the fade curtain, the loading bar, the small spinner and the menu background scene.
/// </summary>
public partial class SceneNavigator : Behaviour
{
    public const float FadeDuration = 0.5f;

    private readonly Dictionary<SceneState, SceneNavigatorState> screenStates = [];
    private StateManager<SceneState>? stateMachine;
    private LoadingBarUi? loadingBarUiPopUp;
    private GameObject? smallLoadingPopUp;
    private readonly HashSet<SmallLoadingToken> smallLoadingHolders = [];
    private Task? smallLoadingShowing;
    private int smallLoadingGeneration;
    private Scene? mainGameBackgroundSceneInstance;

    public event OnChangeScene? OnStartChangeScene;

    public event OnChangeScene? OnEndChangeScene;

    /// <summary>The curtain: its alpha is the fade; while it is a raycast target it catches every touch.</summary>
    public Image? FadeImage { get; set; }

    public AssetReferenceTemplate LoadingAssetRef { get; set; } = new(ScreenAddresses.LoadingBar);

    public AssetReferenceTemplate SmallLoadingAssetRef { get; set; } = new(ScreenAddresses.SmallLoading);

    public AssetReferenceScene MainGameBackgroundSceneAssetRef { get; set; } = new(ScreenAddresses.MenuBackground);

    public SceneState HomeState { get; private set; } = SceneState.Title;

    public SceneState PreviousState { get; private set; } = SceneState.None;

    public SceneNavigatorState? CurrentState => stateMachine?.CurrentState as SceneNavigatorState;

    public AssetReferenceScene? CurrentScene => CurrentState?.SceneAsset;

    public LoadingBarUi? LoadingBar => loadingBarUiPopUp.IsAlive() ? loadingBarUiPopUp : null;

    public GameObject? SmallLoading => smallLoadingPopUp.IsAlive() ? smallLoadingPopUp : null;

    /// <summary>Builds the screen machine and enters Title; the start-up calls it once.</summary>
    public void Initialized()
    {
        var states = new List<IBaseState<SceneState>>();
        foreach (var state in Enum.GetValues<SceneState>())
        {
            if (state == SceneState.None)
            {
                continue;
            }

            var screen = new SceneNavigatorState(state, new AssetReferenceScene(ScreenAddresses.Screen(state)));
            screenStates[state] = screen;
            states.Add(screen);
        }

        HomeState = SceneState.Title;
        stateMachine = new StateManager<SceneState>(states);
        stateMachine.OnEventSceneEnter += state =>
        {
            OnEndChangeScene?.Invoke(state);
            Log.Info($">>State Enter {state}");
        };
        stateMachine.OnEventSceneExit += state => Log.Info($"--State Exit {state}");
        stateMachine.SetFallbackState(screenStates[SceneState.Title]);
        stateMachine.StartAsync().Forget("Entering the first screen");
    }

    public void Next(SceneState nextState) => ChangeState(nextState);

    /// <summary>
    /// Starts the change and returns at once; the change completes frames later. The next screen is loaded before
    /// the current one is left: when it cannot be loaded the player stays where they were and sees the failure popup.
    /// </summary>
    public void ChangeState(SceneState state)
    {
        var machine = stateMachine ?? throw new InvalidOperationException("The navigator has not been initialized.");
        var previous = PreviousState;
        var from = CurrentState?.State ?? SceneState.None;
        PreviousState = from;
        ChangeStateAsync(machine, state, from, previous).Forget("Screen change to " + state);
        OnStartChangeScene?.Invoke(state);
    }

    private async Task ChangeStateAsync(StateManager<SceneState> machine, SceneState state, SceneState from, SceneState previous)
    {
        if (from != SceneState.None && from != state && screenStates.TryGetValue(state, out var target))
        {
            try
            {
                await target.PrepareAsync();
            }
            catch (Exception exception)
            {
                // The player stays where they were, with the screen they had come from before.
                PreviousState = previous;
                CloseLoadingBar();
                CloseSmallLoading();
                if (Services?.Invoke() is { } game)
                {
                    game.NotifyManager.NotifyError(game.LocalizationManager.GetLocalization("fail_head"), exception);
                }
                else
                {
                    Log.Exception(exception, $"The {state} screen cannot be shown; staying on {from}");
                }
                await FadeInAsync();
                return;
            }
        }
        await machine.TransitionToStateAsync(state);
    }

    public void Back() => ChangeState(PreviousState);

    public void Home() => ChangeState(HomeState);

    public async Task FadeOutAsync()
    {
        var curtain = Curtain();
        curtain.RaycastTarget = true;
        using var fade = StartUpTimeline.Fixed("fade out");
        await curtain.FadeTo(1f, FadeDuration).SetTarget(curtain);
        await Frames.NextFrame();
    }

    public async Task FadeInAsync()
    {
        var curtain = Curtain();
        using var fade = StartUpTimeline.Fixed("fade in");
        await curtain.FadeTo(0f, FadeDuration).SetTarget(curtain);
        curtain.RaycastTarget = false;
        await Frames.NextFrame();
    }

    public async Task ShowLoadingBarAsync(string? info, float maxLoadingValue)
    {
        if (LoadingBar is null)
        {
            var created = await LoadingAssetRef.InstantiateAsync(Transform);
            loadingBarUiPopUp = created.GetComponent<LoadingBarUi>()
                ?? throw new InvalidOperationException("The loading-bar template carries no LoadingBarUi.");
        }

        loadingBarUiPopUp!.SetLoading(info, maxLoadingValue);
        await Frames.NextFrame();
    }

    public void UpdateLoadingBar(string? info, float loadValue) => LoadingBar?.UpdateLoading(info, loadValue);

    public void CloseLoadingBar()
    {
        if (LoadingBar is { } bar)
        {
            Release(bar.GameObject);
        }

        loadingBarUiPopUp = null;
    }

    /// <summary>
    /// Shows the shared small spinner (made on first use) and hands the caller a token; the spinner goes when the
    /// last token is closed, so one operation ending does not take it from another still running.
    /// </summary>
    public async Task<SmallLoadingToken> ShowSmallLoadingAsync()
    {
        if (SmallLoading is null && smallLoadingShowing is null && smallLoadingHolders.Count > 0)
        {
            // The spinner went with the scene it was shown over: its holders hold nothing any more, and a holder
            // that never closes (one that navigated away under it) must not keep the next spinner up.
            smallLoadingHolders.Clear();
            smallLoadingGeneration++;
        }

        var token = new SmallLoadingToken(smallLoadingGeneration);
        smallLoadingHolders.Add(token);
        if (SmallLoading is not null)
        {
            return token;
        }

        // One instantiation at a time; one begun for a spinner that was closed meanwhile is made again.
        for (var attempt = 0; attempt < 2 && SmallLoading is null && smallLoadingHolders.Contains(token); attempt++)
        {
            var showing = smallLoadingShowing ??= InstantiateSmallLoadingAsync();
            try
            {
                await showing;
            }
            finally
            {
                if (smallLoadingShowing == showing)
                {
                    smallLoadingShowing = null;
                }
            }
        }

        await Frames.NextFrame();
        return token;
    }

    /// <summary>Closes one holder's use; the spinner goes with the last. A token of an earlier spinner does nothing.</summary>
    public void CloseSmallLoading(SmallLoadingToken? token)
    {
        if (token is null)
        {
            CloseSmallLoading();
            return;
        }

        if (token.Generation != smallLoadingGeneration || !smallLoadingHolders.Remove(token) || smallLoadingHolders.Count > 0)
        {
            return;
        }

        CloseSmallLoading();
    }

    /// <summary>Removes the spinner whoever holds it, and forgets every holder.</summary>
    public void CloseSmallLoading()
    {
        if (SmallLoading is { } spinner)
        {
            Release(spinner);
        }

        smallLoadingPopUp = null;
        smallLoadingHolders.Clear();
        smallLoadingGeneration++;
    }

    /// <summary>How many tokens are open on the current spinner.</summary>
    public int SmallLoadingHolderCount => smallLoadingHolders.Count;

    private async Task InstantiateSmallLoadingAsync()
    {
        var generation = smallLoadingGeneration;
        var made = await SmallLoadingAssetRef.InstantiateAsync();
        if (generation == smallLoadingGeneration && smallLoadingHolders.Count > 0)
        {
            smallLoadingPopUp = made;
        }
        else if (made is not null)
        {
            // Every holder closed while it was being made.
            Release(made);
        }
    }

    public async Task LoadMainGameBackgroundSceneAsync()
    {
        if (mainGameBackgroundSceneInstance is { IsLoaded: true })
        {
            return;
        }

        mainGameBackgroundSceneInstance = await MainGameBackgroundSceneAssetRef.LoadSceneAsync(LoadSceneMode.Additive, activateOnLoad: true);
    }

    public void UnloadMainGameBackgroundScene()
    {
        if (mainGameBackgroundSceneInstance is { IsLoaded: true })
        {
            MainGameBackgroundSceneAssetRef.UnloadSceneAsync().Forget("Unloading the menu background");
        }
    }

    /// <summary>The popups, texts, player data and back end it uses; handed in by the composition root.</summary>
    public Func<GameServices?>? Services { get; set; }

    /// <summary>The logout path: a failed sign-out is logged and the player still lands on Title.</summary>
    public async Task ReturnToTitle()
    {
        await FadeOutAsync();
        var game = Services?.Invoke();
        game?.SaveManager.ClearSaveManager();
        if (game?.NakamaService is { Account: not null } backend)
        {
            try
            {
                await backend.Logout();
            }
            catch (Exception exception)
            {
                Log.Exception(exception, "Sign-out failed; returning to the title screen anyway");
            }
        }

        ChangeState(HomeState);
    }

    protected override void Update() => stateMachine?.Update();

    private Image Curtain() => FadeImage ?? throw new InvalidOperationException("The navigator has no fade curtain.");

    private static void Release(GameObject instance)
    {
        if (!ContentCatalog.Of(instance.Host).ReleaseInstance(instance))
        {
            Destroy(instance);
        }
    }
}
