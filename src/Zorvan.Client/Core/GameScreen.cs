using Zorvan.Engine;

namespace Zorvan.Client.Core;

/// <summary>
/// Base of a screen that sets itself up behind the loading bar: opened without the application object it loads
/// "Main" (see <see cref="SceneController"/>); otherwise, on its first frame, it runs <see cref="SetUpAsync"/>. A
/// set-up that fails is logged and says "fail" over the uncovered screen; closing the message runs
/// <see cref="OnFailureClosed"/> (back to the main menu). Either way the bar closes and the screen is uncovered.
/// Its services are handed in as it wakes; a test hands in its own.
/// </summary>
public abstract class GameScreen : SceneController
{
    /// <summary>The application object, for the popups it opens over every screen (settings, mail).</summary>
    [Service]
    public GameManager Game { get; set; } = null!;

    [Service]
    public SceneNavigator Navigator { get; set; } = null!;

    [Service]
    public NotifyManager Notify { get; set; } = null!;

    [Service]
    public LocalizationManager Localization { get; set; } = null!;

    /// <summary>The start-up routine, for whoever waits for the screen to settle.</summary>
    public Task? Setup { get; protected set; }

    /// <summary>True once the set-up has run to its end; false after a failed start.</summary>
    public bool IsReady { get; private set; }

    /// <summary>How the log names this screen ("the Social screen").</summary>
    protected abstract string ScreenName { get; }

    /// <summary>Builds the screen while the loading bar is up; throwing makes it a failed start.</summary>
    protected abstract Task SetUpAsync();

    protected override void Start()
    {
        if (IsWithoutApplication)
        {
            return;
        }

        Setup = StartUpAsync();
        Setup.Forget(ScreenName + " start");
    }

    /// <summary>A set-up that threw: logged, and the failure message over the screen.</summary>
    protected virtual Task OnSetUpFailedAsync(Exception exception)
    {
        Log.Exception(exception, $"The {ScreenName} could not start");
        Notify.SetNotifyMessage(Localize("fail_head"), Localize("fail"), OnFailureClosed);
        return Task.CompletedTask;
    }

    /// <summary>What closing the failure message does: the main menu, unless the screen says otherwise.</summary>
    protected virtual void OnFailureClosed() => ReturnToMainMenu(Navigator);

    /// <summary>Takes the loading bar down and uncovers the screen.</summary>
    protected virtual async Task UncoverAsync()
    {
        await Navigator.FadeOutAsync();
        Navigator.CloseLoadingBar();
        await Navigator.FadeInAsync();
    }

    /// <summary>The sub-screen bar: its title, the settings popup, and back to the main menu.</summary>
    protected void InitializeHeader(RoomHeader? header, string titleKey, bool withSettings = true) =>
        header?.Initialized(titleKey, null, null, withSettings ? Game.ShowSetting : null, null, null);

    /// <summary>The loading bar's "Loading data [n]..." line at that share of the way.</summary>
    protected void ShowLoadingStep(string key, int step, float progress) =>
        Navigator.UpdateLoadingBar(Localize(key) + " data [" + step.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]...", progress);

    protected string Localize(string key) => Localization.GetLocalization(key);

    internal static void ReturnToMainMenu(SceneNavigator navigator) => ReturnAsync(navigator).Forget("Back to the main menu");

    private static async Task ReturnAsync(SceneNavigator navigator)
    {
        await navigator.FadeOutAsync();
        navigator.Next(SceneNavigator.SceneState.MainGame);
    }

    private async Task StartUpAsync()
    {
        try
        {
            await SetUpAsync();
            IsReady = true;
        }
        catch (Exception exception)
        {
            await OnSetUpFailedAsync(exception);
        }

        await UncoverAsync();
    }
}
