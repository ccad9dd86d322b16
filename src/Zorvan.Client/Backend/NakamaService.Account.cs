using Zorvan.Engine;

namespace Zorvan.Client.Backend;

// Sign-in, linking, logout and the account.
public partial class NakamaService
{
    public async Task DeviceIdAuthAsync(Action<bool>? isNewUser = null)
    {
        await nakamaAuth.DeviceIdAuthAsync();
        await AfterSignIn(isNewUser);
    }

    public async Task GoogleAuthAsync(Action<bool>? isNewUser = null)
    {
        await nakamaAuth.GoogleAuth();
        await AfterSignIn(isNewUser);
    }

    public async Task FacebookAuthAsync(Action<bool>? isNewUser = null) =>
        await SignInThroughCallback(() => nakamaAuth.FacebookAuth(), isNewUser);

    public async Task AppleAuthAsync(Action<bool>? isNewUser = null) =>
        await SignInThroughCallback(() =>
        {
            nakamaAuth.AppleAuth();
            return Task.CompletedTask;
        }, isNewUser);

    public async Task LinkAccountWithFacebookAuth(Action? onComplete, bool importFriends)
    {
        Log.Trace();
        await ValidateAndRestoreSession();
        await nakamaAuth.LinkFacebookAuthentication(onComplete, importFriends, OnProviderStepFailed);
    }

    public async Task UnlinkAccountWithFacebookAuth(Action? onComplete)
    {
        Log.Trace();
        await ValidateAndRestoreSession();
        EnsureNotLastSignIn(IsAccountNotConnectWithFacebook);
        await nakamaAuth.UnlinkFacebookAuthentication(onComplete, OnProviderStepFailed);
    }

    public async Task LinkAccountWithGoogleAuth(Action? onComplete)
    {
        Log.Trace();
        await ValidateAndRestoreSession();
        await nakamaAuth.LinkGoogleAuthentication(onComplete);
    }

    public async Task UnlinkAccountWithGoogleAuth(Action? onComplete)
    {
        Log.Trace();
        await ValidateAndRestoreSession();
        EnsureNotLastSignIn(IsAccountNotConnectWithGoogle);
        await nakamaAuth.UnlinkGoogleAuthentication(onComplete);
    }

    public async Task LinkAccountWithAppleAuth(Action? onComplete)
    {
        Log.Trace();
        await ValidateAndRestoreSession();
        nakamaAuth.LinkAppleAuthentication(onComplete, OnProviderStepFailed);
    }

    public async Task UnlinkAccountWithAppleAuth(Action? onComplete)
    {
        Log.Trace();
        await ValidateAndRestoreSession();
        EnsureNotLastSignIn(IsAccountNotConnectWithApple);
        nakamaAuth.UnlinkAppleAuthentication(onComplete, OnProviderStepFailed);
    }

    /// <summary>Removes the device id from the account, once a provider signs in to it instead.</summary>
    public async Task UnlinkGuest()
    {
        if (IsGuest && Account is not null)
            throw new InvalidOperationException("The device id is this account's only sign-in and cannot be unlinked.");
        await RequireClient().UnlinkDeviceAsync(RequireSession(), data.DeviceId);
    }

    /// <summary>True when exactly one provider is linked, so unlinking it would leave the account without one.</summary>
    public bool IsLastLinked()
    {
        if (IsGuest)
            return false;
        var linked = (IsAccountNotConnectWithApple ? 0 : 1) + (IsAccountNotConnectWithFacebook ? 0 : 1) + (IsAccountNotConnectWithGoogle ? 0 : 1);
        return linked == 1;
    }

    public virtual async Task Logout()
    {
        StopRecoveringConnection();
        if (nakamaSocket is not null)
        {
            try
            {
                await nakamaSocket.CloseSocket(true);
            }
            catch (Exception exception)
            {
                // Signing out on this device must not depend on the socket closing cleanly.
                Log.Warning("Closing the socket at logout failed: " + exception.Message);
            }
        }
        await nakamaAuth.Logout();
        UserData = new NakamaUserData(Log.Error);
        Account = null;
        RaiseSignedOut();
    }

    public async Task DeleteAccount()
    {
        Log.Trace();
        await RequireClient().DeleteAccountAsync(RequireSession());
        StopRecoveringConnection();
        if (nakamaSocket is not null)
            await nakamaSocket.CloseSocket(true);
        nakamaAuth.ClearAuthData();
        Account = null;
        UserData = new NakamaUserData(Log.Error);
        RaiseSignedOut();
    }

    /// <summary>Every listener forgets what it held of the account that left; one that fails does not stop the others.</summary>
    private void RaiseSignedOut()
    {
        foreach (var listener in SignedOut?.GetInvocationList().Cast<Action>() ?? [])
        {
            try
            {
                listener();
            }
            catch (Exception exception)
            {
                Log.Exception(exception, "A sign-out listener failed");
            }
        }
    }

    public bool CheckSessionNotNull() => Session is not null;

    public async Task<bool> CheckSignIn()
    {
        Log.Trace();
        await ValidateAndRestoreSession();
        try
        {
            var account = await RequireClient().GetAccountAsync(RequireSession());
            if (account is null)
                return false;
            Account = account;
            UserData.Initialize(this);
            return true;
        }
        catch (Exception exception)
        {
            Log.Warning("CheckSignIn - the account could not be read: " + exception.Message);
            return false;
        }
    }

    public async Task FetchUserAccountAsync()
    {
        Log.Trace();
        await ValidateAndRestoreSession();
        Account = await RequireClient().GetAccountAsync(RequireSession());
        UserData.Initialize(this);
    }

    /// <summary>
    /// Changes the account's names and avatar field; a blank argument keeps the current value (the avatar field
    /// holds the current character, so a blank one must never clear it).
    /// </summary>
    public async Task UpdateAndFetchUserAccount(string? newUsername, string? newDisplayName, string? avatarUrl)
    {
        if (string.IsNullOrEmpty(newUsername) && string.IsNullOrEmpty(newDisplayName) && string.IsNullOrEmpty(avatarUrl))
            return;
        Log.Trace();
        await ValidateAndRestoreSession();
        var username = string.IsNullOrEmpty(newUsername) ? UserData.Username : newUsername;
        var displayName = string.IsNullOrEmpty(newDisplayName) ? UserData.DisplayName : newDisplayName;
        var avatar = string.IsNullOrWhiteSpace(avatarUrl) ? null : avatarUrl;
        await RequireClient().UpdateAccountAsync(RequireSession(), username, displayName, avatar);
        nakamaAuth.SaveSessionAuthAndRefreshToken();
        await RequireSocket().ReConnectSocketAsync(RequireSession());
        await FetchUserAccountAsync();
    }

    private async Task AfterSignIn(Action<bool>? isNewUser)
    {
        await FetchUserAccountAsync();
        isNewUser?.Invoke(IsNewUser);
    }

    /// <summary>
    /// Facebook and Apple hand their session to a callback after the sign-in call returned. The wait for it ends
    /// with the session, with the provider's reported failure, or after the configured time-out, never later.
    /// </summary>
    private async Task SignInThroughCallback(Func<Task> start, Action<bool>? isNewUser)
    {
        var previous = Session;
        string? failure = null;
        void OnFailed(string message) => failure = message;
        nakamaAuth.ProviderSignInFailed += OnFailed;
        try
        {
            await start();
            var timeout = (Settings ?? NakamaSettings.FromEnvironment()).ProviderSessionTimeout;
            using var deadline = new CancellationTokenSource(timeout, Host.Clock);
            try
            {
                await FrameWaits.Of(Host).WaitUntil(() => failure is not null || (CheckSessionNotNull() && !ReferenceEquals(Session, previous)), deadline.Token);
            }
            catch (OperationCanceledException) when (deadline.IsCancellationRequested)
            {
                throw new TimeoutException($"The sign-in provider gave no session within {timeout.TotalSeconds:0} s.");
            }
            if (failure is not null)
                throw new InvalidOperationException(failure);
        }
        finally
        {
            nakamaAuth.ProviderSignInFailed -= OnFailed;
        }
        await AfterSignIn(isNewUser);
    }

    private void EnsureNotLastSignIn(bool providerNotLinked)
    {
        // The device id counts as a sign-in as long as the account still has it.
        var hasDevice = Account?.Devices?.Any() ?? false;
        if (!providerNotLinked && IsLastLinked() && !hasDevice)
            throw new InvalidOperationException("This is the account's last sign-in and cannot be unlinked.");
    }

    /// <summary>A link or unlink step that failed after its operation returned: nobody awaits it, so it is logged.</summary>
    private static void OnProviderStepFailed(string message) => Log.Error(message);
}
