/*
 * Turns a press on a sign-in button into a provider call on NakamaService and then into the
 * after-login step. Initialized must run first: it stores the caller's delegate, wires the buttons
 * and gives the name popup its callback. Each provider method goes through SignIn, which passes
 * CheckIsNewUser to the backend call; that callback either opens the popup or goes straight to
 * ProcessAfterSignIn, which starts the stored delegate.
 */
using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Title;

/// <summary>The title screen's sign-in buttons: signs in, sends a new account to the name popup, then hands over to the after-login step.</summary>
public class LoginGroup : Behaviour
{
    /// <summary>
    /// Null until Initialized has run; ProcessAfterSignIn does nothing while it is null.
    /// </summary>
    private Func<Task>? accountLogIn;

    public Button? AppleButton { get; set; }

    public Button? GoogleButton { get; set; }

    public Button? FacebookButton { get; set; }

    public Button? GuestButton { get; set; }

    public InputUsernameAndDisplayName? InputUserNamePanel { get; set; }

    [Service]
    public NakamaService NakamaService { get; set; } = null!;

    [Service]
    public NotifyManager NotifyManager { get; set; } = null!;

    [Service]
    public SceneNavigator SceneNavigator { get; set; } = null!;

    public void Initialized(Func<Task> onLogIn)
    {
        ArgumentNullException.ThrowIfNull(onLogIn);
        if (GoogleButton is not null)
        {
            GoogleButton.GameObject.SetActive(true);
            GoogleButton.OnClickAnimation(0.2f, false, () => WithSpinner(GoogleLogin));
        }

        // The Apple button is hidden and gets no click handler here, whereas Facebook is hidden
        // but still wired, so showing it again is enough to make it work.
        AppleButton?.GameObject.SetActive(false);
        if (FacebookButton is not null)
        {
            FacebookButton.GameObject.SetActive(false);
            FacebookButton.OnClickAnimation(0.2f, false, () => WithSpinner(FacebookLogin));
        }

        if (GuestButton is not null)
        {
            GuestButton.GameObject.SetActive(true);
            GuestButton.OnClickAnimation(0.2f, false, GuestLogin);
        }

        accountLogIn = onLogIn;
        InputUserNamePanel?.Initialized(ProcessAfterSignIn);
    }

    public Task GoogleLogin() => SignIn(nameof(GoogleLogin), backend => backend.GoogleAuthAsync(CheckIsNewUser));

    public Task FacebookLogin() => SignIn(nameof(FacebookLogin), backend => backend.FacebookAuthAsync(CheckIsNewUser));

    public Task GuestLogin() => SignIn(nameof(GuestLogin), backend => backend.DeviceIdAuthAsync(CheckIsNewUser));

    public Task AppleLogin() => SignIn(nameof(AppleLogin), backend => backend.AppleAuthAsync(CheckIsNewUser));

    public void CheckIsNewUser(bool isNewUser)
    {
        // A new account with no popup assigned goes straight on to the after-login step, so the
        // sign-in does not stall on a missing panel.
        if (isNewUser && InputUserNamePanel is { } popup)
        {
            popup.SetData();
            return;
        }

        ProcessAfterSignIn();
    }

    public void ProcessAfterSignIn()
    {
        if (accountLogIn is not { } logIn)
        {
            return;
        }

        try
        {
            // The catch below sees only what the delegate throws before returning its task; a
            // later failure stays in that task, which Forget takes over.
            logIn().Forget("After-login step");
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "The after-login step could not start");
        }
    }

    private async Task WithSpinner(Func<Task> signIn)
    {
        var navigator = SceneNavigator;
        await navigator.ShowSmallLoadingAsync();
        await signIn();
        navigator.CloseSmallLoading();
    }

    /// <summary>A sign-in that fails is reported to the player, so the tap is not met with a silent spinner.</summary>
    private async Task SignIn(string operation, Func<NakamaService, Task> providerCall)
    {
        // One local serves both the opening and the closing, so the spinner is closed on the
        // navigator that showed it.
        var navigator = SceneNavigator;
        await navigator.ShowSmallLoadingAsync();
        Log.Debug(operation, operation);
        try
        {
            await providerCall(NakamaService);
        }
        catch (OperationCanceledException cancelled)
        {
            // The player closed the provider's question: they stay on the login panel, nothing went wrong.
            Log.Info(operation + " cancelled: " + cancelled.Message);
        }
        catch (Exception exception)
        {
            Log.Exception(exception, operation + " failed");
            NotifyManager.NotifyError(exception);
        }
        finally
        {
            // Runs after success, cancellation and failure alike, so none of the three leaves the
            // spinner up.
            navigator.CloseSmallLoading();
        }
    }
}
