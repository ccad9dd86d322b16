/*
 * Runs the whole start-up in a TestHost and follows it to one of its ends: the title screen, the
 * language question of a first run, or a failure popup. Each test prepares preferences, settings
 * or services around GameBootstrap.Start and then steps frames until the StartUp task completes.
 * That task can finish before the screen has settled, so further waiting follows before scenes,
 * popups and the curtain are checked. The stored language flag decides between a first and a later
 * run.
 */
using Zorvan.Engine;
using Zorvan.Engine.Preferences;
using State = Zorvan.Client.Core.SceneNavigator.SceneState;

namespace Zorvan.Client.Tests.Core;

public class StartUpTests
{
    [Fact]
    public void ALaterRunReachesTitleBehindTheLoadingBarWithTheStoredFrameCap()
    {
        using var test = new TestHost();
        test.Preferences.SetInt(GameManager.LanguageInstallKey, 1);
        var game = GameBootstrap.Start(test.Host);
        // Read before the test steps a frame: the start-up uses its own frame rate, and the cap of
        // the graphics setting replaces it by the time Title is reached.
        Assert.Equal(GameManager.StartUpFrameRate, test.Host.TargetFrameRate);
        Assert.Same(game, GameManager.Instance);

        test.RunUntil(() => game.StartUp is { IsCompleted: true });
        // A separate wait, because the completed start-up task doesn't promise that the Title
        // scene is active yet.
        test.RunUntil(() => test.Host.Scenes.ActiveScene.Name == "Title");

        Assert.True(game.StartUp!.IsCompletedSuccessfully);
        Assert.Equal(State.Title, game.SceneNavigator.CurrentState!.State);
        Assert.Equal(["Main", "Title"], test.Host.Scenes.LoadedScenes.Select(s => s.Name).Order());
        Assert.Equal(GraphicQualityManager.DefaultFps, test.Host.TargetFrameRate);
        Assert.Equal(2, PlayerPreferences.GetInt(GraphicQualityManager.KEY_GRAPHIC));
        // The level stored in the preferences and the one applied to the host have to agree.
        Assert.Equal(2, QualitySettings.Of(test.Host).Level);
        // The title screen completes the start-up's bar on its first frame, then closes it behind a fade.
        Assert.Equal(test.Text("load_complete"), game.SceneNavigator.LoadingBar!.InfoText!.Value);
        Assert.Equal(1f, game.SceneNavigator.LoadingBar.CurrentLoadValue);
        // This device never signed in: an expected state, one information line and no error.
        Assert.Empty(test.Errors);
        Assert.Single(test.LogSink.Entries, e => e.Message.StartsWith("No stored session", StringComparison.Ordinal));
    }

    [Fact]
    public void TheStartUpWaitsForTheLocalServersStartingBesideTheWindowBeforeItsFirstBackEndCall()
    {
        using var test = new TestHost();
        test.Preferences.SetInt(GameManager.LanguageInstallKey, 1);
        // With this option SetResult doesn't run the waiting start-up code inside its own call;
        // the continuations are scheduled instead.
        var servers = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var game = GameBootstrap.Start(test.Host, new GameSettings { LocalServersReady = servers.Task });

        // Ten seconds of frames: the steps before the back end have run, the back end has not been asked.
        test.Run(10);
        Assert.False(game.StartUp!.IsCompleted);
        // A client that is still null shows that the start-up is held before the back end, not
        // merely slow in finishing.
        Assert.Null(game.NakamaService.Client);
        Assert.DoesNotContain(test.LogSink.Entries, e => e.Message.StartsWith("No stored session", StringComparison.Ordinal));

        servers.SetResult();
        test.RunUntil(() => game.StartUp is { IsCompleted: true } && test.Host.Scenes.ActiveScene.Name == "Title");
        Assert.True(game.StartUp.IsCompletedSuccessfully);
        Assert.NotNull(game.NakamaService.Client);
        Assert.Single(test.LogSink.Entries, e => e.Message.StartsWith("No stored session", StringComparison.Ordinal));
        Assert.Empty(test.Errors);
    }

    [Fact]
    public void AFirstRunStoresTheLanguageFlagOnlyOnTheChoiceAndStartsTheNavigatorOnIt()
    {
        using var test = new TestHost();
        var game = GameBootstrap.Start(test.Host);

        // The start-up task completes while the question is still open, so it must not be read as
        // "Title reached". The extra second gives the curtain time to rise.
        test.RunUntil(() => game.StartUp is { IsCompleted: true });
        test.Run(1);

        // Looks through the root objects of all loaded scenes; Single also fails if the popup was
        // made twice.
        var popup = test.Host.Scenes.LoadedScenes.SelectMany(s => s.RootObjects)
            .SelectMany(root => root.GetComponentsInChildren<LanguagePopupUI>()).Single();
        // Quitting now (the window closed during the question) leaves nothing stored: the next run asks again.
        test.Preferences.Save();
        // A new store reads the file itself, so this checks what a next run would find and not the
        // values held in memory.
        Assert.Equal(0, new PreferenceStore(test.Preferences.FilePath).GetInt(GameManager.LanguageInstallKey));
        Assert.Null(game.SceneNavigator.CurrentState);
        Assert.Equal(0f, game.SceneNavigator.FadeImage!.Alpha, 3);

        popup.Choose(SystemLanguage.English);
        test.RunUntil(() => test.Host.Scenes.ActiveScene.Name == "Title");
        Assert.Equal(SystemLanguage.English, game.LocalizationManager.CurrentLanguage);
        Assert.False(popup.IsAlive());
        // The test doesn't call Save after the choice, so the flag must have been written to the
        // file by the game's own code.
        Assert.Equal(1, new PreferenceStore(test.Preferences.FilePath).GetInt(GameManager.LanguageInstallKey));
    }

    [Fact]
    public void AFailingLanguageStepShowsTheFailurePopupInsteadOfLeavingTheLoadingBar()
    {
        using var test = new TestHost();
        var game = GameBootstrap.Start(test.Host);
        // Swapped after Start but before frames are stepped, so the language step meets a
        // reference that can't be loaded.
        game.LanguageUiPopupRef = new Zorvan.Engine.Content.AssetReferenceTemplate("Ui/NoSuchLanguagePopup");

        test.RunUntil(() => game.StartUp is { IsCompleted: true });
        test.Run(1);

        Assert.True(game.NotifyManager.Popup!.IsOpen);
        Assert.Equal($"<color=red>{test.Text("fail_head")}</color>", game.NotifyManager.Popup.Title!.Value);
        // A bar left open would hide the failure, so it has to be gone and the curtain raised
        // before the player can read the popup.
        Assert.Null(game.SceneNavigator.LoadingBar);
        Assert.Equal(0f, game.SceneNavigator.FadeImage!.Alpha, 3);
        Assert.Contains(test.Errors, e => e.StartsWith("Start-up step 2 of 2 failed", StringComparison.Ordinal));
        // The flag stays unset after the failure, so the next run asks for the language again.
        Assert.Equal(0, test.Preferences.GetInt(GameManager.LanguageInstallKey));
    }

    [Fact]
    public void AFailureOutsideTheLoadingSequencesShowsTheFailurePopupOverARaisedCurtain()
    {
        using var test = new TestHost();
        var game = GameBootstrap.Start(test.Host);
        // A start-up whose word filter is missing fails outside the loading sequences.
        game.Services = game.Services with { ProfanityChecker = null! };

        test.RunUntil(() => game.StartUp is { IsCompleted: true });
        test.Run(1);

        var popup = game.NotifyManager.Popup!;
        Assert.True(popup.IsOpen);
        Assert.Equal($"<color=red>{test.Text("fail_head")}</color>", popup.Title!.Value);
        Assert.Equal(test.Text("fail"), popup.Message!.Value);
        Assert.Equal(0f, game.SceneNavigator.FadeImage!.Alpha, 3);
        // This prefix differs from "Start-up step 2 of 2 failed", so a failure inside a loading
        // step can't satisfy the check.
        Assert.Contains(test.Errors, e => e.StartsWith("Start-up failed", StringComparison.Ordinal));
        Assert.Null(game.SceneNavigator.CurrentState);
    }

    [Fact]
    public void ASecondApplicationObjectRemovesItselfAndTheFirstStays()
    {
        using var test = new TestHost();
        var game = GameBootstrap.Start(test.Host);
        var second = new GameObject("Second");
        second.AddComponent<GameManager>();
        test.Step();

        // The whole second object goes, not just its component, and the static instance still
        // points to the first.
        Assert.False(second.IsAlive());
        Assert.Same(game, GameManager.Instance);
    }
}
