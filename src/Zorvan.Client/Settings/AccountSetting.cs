/*
 * Runs the account buttons of the settings popup against the game's NakamaService. Initialized
 * must run first: it sets the buttons' state, hooks up the clicks and keeps the navigator and the
 * hide callback that the handlers use later. Linking and unlinking both go through LinkOrUnlink,
 * which covers the call with a small loading screen; once the backend reports completion, the
 * account is fetched again and the buttons are relabelled. Logging out and deleting follow one
 * path: hide the popup, call the backend, return to the title.
 */
using Zorvan.Engine;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Settings;

/// <summary>The account section: link and unlink Google and Facebook, delete the account after a confirmation, log out.</summary>
public class AccountSetting : Behaviour
{
    public const string Google = "Google";
    public const string Facebook = "Facebook";

    private SceneNavigator? sceneNavigator;

    public Button? TerminateButton { get; set; }

    public Button? LinkGoogle { get; set; }

    public UiText? GoogleButtonText { get; set; }

    public Button? LinkFacebook { get; set; }

    public UiText? FacebookButtonText { get; set; }

    public Button? LinkIos { get; set; }

    public Button? LogoutButton { get; set; }

    public Action? Hide { get; private set; }

    [Service]
    public LocalizationManager LocalizationManager { get; set; } = null!;

    [Service]
    public NotifyManager NotifyManager { get; set; } = null!;

    [Service]
    public SceneNavigator SceneNavigator { get; set; } = null!;

    [Service(Required = false)]
    public GameManager? Game { get; set; }

    public void Initialized(Action forceHide)
    {
        var buttons = new[] { TerminateButton, LogoutButton, LinkGoogle, LinkFacebook, LinkIos };
        // Without a game object or its backend component the buttons are disabled and setup stops
        // here, so no click is hooked up, Hide stays null and Navigator throws if used.
        if (Game is not { } game || game.GetComponent<NakamaService>() is not { } backend)
        {
            foreach (var button in buttons)
            {
                if (button is not null)
                {
                    button.Interactable = false;
                }
            }

            return;
        }

        sceneNavigator = SceneNavigator;
        foreach (var button in buttons)
        {
            if (button is not null)
            {
                button.Interactable = backend.Account is not null;
            }
        }

        TerminateButton?.OnClickAnimation(TerminateClicked);
        LinkGoogle?.OnClickAnimation(GoogleClicked);
        LinkFacebook?.OnClickAnimation(FacebookClicked);
        // This has to follow the loop above, which may just have enabled LinkIos.
        if (LinkIos is not null)
        {
            LinkIos.Interactable = false;
        }

        LogoutButton?.OnClickAnimation(LogoutClicked);
        Hide = forceHide;
    }

    public Task GoogleClicked() => LinkOrUnlink(
        backend => backend.IsAccountNotConnectWithGoogle,
        (backend, done) => backend.LinkAccountWithGoogleAuth(done),
        (backend, done) => backend.UnlinkAccountWithGoogleAuth(done));

    public Task FacebookClicked() => LinkOrUnlink(
        backend => backend.IsAccountNotConnectWithFacebook,
        (backend, done) => backend.LinkAccountWithFacebookAuth(done, importFriends: true),
        (backend, done) => backend.UnlinkAccountWithFacebookAuth(done));

    /// <summary>
    /// Initialized does not set the captions; they change when this runs, after a link or unlink or
    /// from a caller.
    /// </summary>
    public void UpdateButtons()
    {
        var backend = Backend();
        UpdateButton(LinkGoogle, GoogleButtonText, backend.IsAccountNotConnectWithGoogle, Google);
        UpdateButton(LinkFacebook, FacebookButtonText, backend.IsAccountNotConnectWithFacebook, Facebook);
    }

    public void UpdateButton(Button? button, UiText? buttonText, bool isNotLinked, string linkType)
    {
        if (buttonText is not null)
        {
            buttonText.Value = (isNotLinked ? "Link with " : "Unlink with ") + linkType;
        }

        // A linked provider can be unlinked only while IsLastLinked is false. With Google linked
        // and IsLastLinked true, the button reads "Unlink with Google" but is disabled. For an
        // unlinked provider Interactable is left as it was.
        if (!isNotLinked && button is not null)
        {
            button.Interactable = !Backend().IsLastLinked();
        }
    }

    /// <summary>
    /// Nothing is deleted here: DeleteAccountAsync starts only when the confirmation's callback
    /// runs, and as that callback is not awaited, Forget takes over the task.
    /// </summary>
    public void TerminateClicked()
    {
        var texts = LocalizationManager;
        NotifyManager.SetConfirmationMessage(
            texts.GetLocalization("setting_terminate"),
            texts.GetLocalization("ask_terminate"),
            () => DeleteAccountAsync().Forget("Deleting the account"),
            null);
    }

    public async Task LogoutClicked()
    {
        Hide?.Invoke();
        await Backend().Logout();
        await Navigator().ReturnToTitle();
    }

    private async Task DeleteAccountAsync()
    {
        Hide?.Invoke();
        await Backend().DeleteAccount();
        await Navigator().ReturnToTitle();
    }

    private async Task LinkOrUnlink(Func<NakamaService, bool> isNotLinked, Func<NakamaService, Action, Task> link, Func<NakamaService, Action, Task> unlink)
    {
        // Both lookups come before the try, so a section that is not set up throws to the caller,
        // while a failed link or unlink is only logged.
        var navigator = Navigator();
        var backend = Backend();
        await navigator.ShowSmallLoadingAsync();
        try
        {
            if (isNotLinked(backend))
            {
                // Read before the link, since afterwards the account may no longer count as a
                // guest and AfterLink would skip UnlinkGuest.
                var wasGuest = backend.IsGuest;
                // The callback is a plain Action, so the refresh runs on its own and the loading
                // screen may close before it ends.
                await link(backend, () => AfterLink(backend, wasGuest).Forget("Refreshing the account after a link"));
            }
            else
            {
                await unlink(backend, () => AfterUnlink(backend).Forget("Refreshing the account after an unlink"));
            }
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "Linking failed");
        }
        finally
        {
            navigator.CloseSmallLoading();
        }
    }

    /// <summary>A guest's first link replaces the device sign-in with the provider.</summary>
    private async Task AfterLink(NakamaService backend, bool wasGuest)
    {
        await backend.FetchUserAccountAsync();
        if (wasGuest)
        {
            await backend.UnlinkGuest();
            // Fetched a second time because UnlinkGuest changes the account that was just loaded,
            // and UpdateButtons reads the links from the backend.
            await backend.FetchUserAccountAsync();
        }

        UpdateButtons();
    }

    private async Task AfterUnlink(NakamaService backend)
    {
        await backend.FetchUserAccountAsync();
        UpdateButtons();
    }

    private NakamaService Backend() => (Game ?? throw new InvalidOperationException("No application object.")).NakamaService;

    private SceneNavigator Navigator() => sceneNavigator ?? throw new InvalidOperationException("The account section is not set up.");
}
