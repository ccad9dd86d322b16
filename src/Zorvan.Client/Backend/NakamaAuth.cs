/*
 * Holds the current session and keeps two copies of its token pair in step with it, one in the
 * device store and one in the shared data record. Initialize must run first: it sets the
 * dependencies, creates the provider managers and tries to restore the stored session. Sign-ins,
 * by device or provider, end in the Session setter, which saves the new pair or clears it on null.
 * Link and unlink calls pass the current session to the provider's manager, which gets SaveTokens
 * as a callback for storing tokens itself.
 */
using Zorvan.Engine;
using Nakama;

namespace Zorvan.Client.Backend;

/// <summary>
/// Keeps the session with the back end: restores it from the stored token pair, refreshes it, signs in by device id
/// or through a provider, links and unlinks providers, and logs out. Every change of the session saves its token
/// pair (in the device store and in the shared start-up record) or clears it.
/// </summary>
public class NakamaAuth
{
    private NakamaService.Data? data;
    private IClient? client;
    private IDeviceSessionStore? store;
    private FacebookAuthManager? facebookAuthManager;
    private IGoogleAuthManager? googleAuthManager;
    private readonly AppleAuthManager appleAuthManager = new();
    private ISession? session;

    /// <summary>Raised with the message of a provider sign-in that failed after its operation had returned.</summary>
    public event Action<string>? ProviderSignInFailed;

    public ISession? Session
    {
        get => session;
        // The field changes before the tokens are written, so code that reads the session during
        // the save already sees the new one. Assigning null is what signs out locally, since it
        // also wipes both stored copies.
        set
        {
            session = value;
            if (value is null)
                ClearSavedTokens();
            else
                SaveTokens(value);
        }
    }

    /// <summary>
    /// Having no session counts as expired, so a true result does not prove that there is one to
    /// refresh.
    /// </summary>
    public bool IsExpired => session is null || session.IsExpired;

    public FacebookAuthManager? FacebookAuthManager => facebookAuthManager;

    public IGoogleAuthManager? GoogleAuthManager => googleAuthManager;

    public AppleAuthManager AppleAuthManager => appleAuthManager;

    /// <summary>
    /// Null arguments throw at once, while a missing stored session surfaces through the returned
    /// task. By then the fields and provider managers are set, so a caller that catches
    /// NoStoredSessionException can go on to a sign-in.
    /// </summary>
    public Task Initialize(NakamaService.Data data, IClient client, IDeviceSessionStore store, IIdentityTokenSource identity)
    {
        Log.Trace();
        this.data = data ?? throw new ArgumentNullException(nameof(data));
        this.client = client ?? throw new ArgumentNullException(nameof(client));
        this.store = store ?? throw new ArgumentNullException(nameof(store));
        ArgumentNullException.ThrowIfNull(identity);
        facebookAuthManager = new FacebookAuthManager(client, identity, SaveTokens);
        googleAuthManager = new GoogleAuthManager(client, identity, SaveTokens);
        appleAuthManager.Initialize(client, identity, SaveTokens);
        // The library refreshes a session that is about to expire before HTTP calls; both new tokens must be kept.
        if (client is Nakama.Client library)
            library.ReceivedSessionUpdated += updated =>
            {
                // Only the session still held may write its tokens. An update for one that was
                // replaced, or that arrives after sign-out when the field is null, would otherwise
                // bring old tokens back into the store.
                if (ReferenceEquals(updated, session))
                    SaveTokens(updated);
            };
        return RestoreSession();
    }

    public async Task RestoreSession()
    {
        Log.Trace();
        // The tokens come from the shared record and not from the store, so the record must carry
        // them before Initialize is called. Both are needed: one blank token counts as no stored
        // session.
        var record = Data;
        if (string.IsNullOrWhiteSpace(record.AuthToken) || string.IsNullOrWhiteSpace(record.RefreshToken))
            throw new NoStoredSessionException();
        // Assigned even if it turns out to be expired, because RefreshSession works on the held
        // session.
        Session = Nakama.Session.Restore(record.AuthToken, record.RefreshToken);
        if (!IsExpired)
        {
            Log.Info("NakamaAuth - SessionRestore Complete");
            return;
        }
        Log.Info("NakamaAuth - Refresh Session Cause by Session Expired");
        await RefreshSession();
        Log.Info("NakamaAuth - SessionRestore Complete");
    }

    public async Task RefreshSession()
    {
        Log.Trace();
        var current = session ?? throw new InvalidOperationException("NakamaAuth - no session to refresh");
        // The assignment happens only after the server has answered. A failed refresh throws and
        // leaves the old session and its saved tokens in place.
        Session = await Client.SessionRefreshAsync(current);
    }

    /// <summary>
    /// Writes the held session's tokens again without replacing the session. The account update
    /// uses it before it reconnects the socket.
    /// </summary>
    public void SaveSessionAuthAndRefreshToken()
    {
        Log.Trace();
        SaveTokens(session ?? throw new InvalidOperationException("NakamaAuth - no session to save"));
    }

    public async Task DeviceIdAuthAsync()
    {
        Log.Trace();
        // The true argument lets the server create an account when the device id is unknown, so a
        // first start signs in the same way as a later one.
        Session = await Client.AuthenticateDeviceAsync(Data.DeviceId, null, true, null);
    }

    public async Task GoogleAuth()
    {
        Log.Trace();
        Session = await Google.GoogleAuth();
    }

    public async Task FacebookAuth()
    {
        Log.Trace();
        // The session arrives through the first callback, possibly after this task has completed.
        // Callers therefore watch Session and ProviderSignInFailed instead of relying on the await
        // alone.
        await Facebook.FacebookAuth(s => Session = s, message => RaiseProviderFailure("NakamaAuth - Fail to Auth Facebook: " + message));
    }

    /// <summary>
    /// Returns nothing to await: the outcome shows only as a changed Session or as a
    /// ProviderSignInFailed event.
    /// </summary>
    public void AppleAuth()
    {
        Log.Trace();
        appleAuthManager.AppleAuth(s => Session = s, message => RaiseProviderFailure("NakamaAuth - Fail to Auth Apple: " + message));
    }

    public Task LinkGoogleAuthentication(Action? onComplete)
    {
        Log.Trace();
        // CurrentSession is read before the provider is called, so without a session this throws
        // straight away and no provider step starts.
        return Google.LinkGoogleAuthentication(CurrentSession, onComplete);
    }

    public Task UnlinkGoogleAuthentication(Action? onComplete)
    {
        Log.Trace();
        return Google.UnLinkGoogleAuthentication(CurrentSession, onComplete);
    }

    public Task LinkFacebookAuthentication(Action? onComplete, bool importFriends, Action<string>? onFail = null)
    {
        Log.Trace();
        return Facebook.LinkFacebookAuthentication(CurrentSession, onComplete, importFriends, onFail);
    }

    public Task UnlinkFacebookAuthentication(Action? onComplete, Action<string>? onFail = null)
    {
        Log.Trace();
        return Facebook.UnlinkFacebookAuthentication(CurrentSession, onComplete, onFail);
    }

    public void LinkAppleAuthentication(Action? onComplete, Action<string> onFail)
    {
        Log.Trace();
        appleAuthManager.LinkAppleAuthentication(CurrentSession, onComplete, message => onFail("NakamaAuth - Fail to Auth Apple: " + message));
    }

    public void UnlinkAppleAuthentication(Action? onComplete, Action<string> onFail)
    {
        Log.Trace();
        appleAuthManager.UnlinkAppleAuthentication(CurrentSession, onComplete, message => onFail("NakamaAuth - Fail to Auth Apple: " + message));
    }

    /// <summary>
    /// Logs the session out on the server, then clears it here. A server that cannot be reached must not keep the
    /// player signed in on this device, so its failure is logged and the local session is cleared all the same.
    /// </summary>
    public async Task Logout()
    {
        Log.Trace();
        if (session is { } current)
        {
            try
            {
                await Client.SessionLogoutAsync(current);
            }
            catch (Exception exception)
            {
                Log.Warning("NakamaAuth - server logout failed, signing out on this device only: " + exception.Message);
            }
        }
        ClearAuthData();
    }

    /// <summary>
    /// Clears this device only and makes no logout call for the session. Logout runs it after
    /// trying the server, and account deletion runs it directly once the account is gone.
    /// </summary>
    public void ClearAuthData()
    {
        Log.Trace();
        // The managers are null until Initialize has run, so clearing before that skips them
        // instead of throwing.
        googleAuthManager?.GoogleSignOut();
        facebookAuthManager?.FacebookSignOut();
        Session = null;
    }

    private NakamaService.Data Data => data ?? throw new InvalidOperationException("NakamaAuth is not initialised");

    private IClient Client => client ?? throw new InvalidOperationException("NakamaAuth is not initialised");

    private IGoogleAuthManager Google => googleAuthManager ?? throw new InvalidOperationException("NakamaAuth is not initialised");

    private FacebookAuthManager Facebook => facebookAuthManager ?? throw new InvalidOperationException("NakamaAuth is not initialised");

    private ISession CurrentSession => session ?? throw new InvalidOperationException("NakamaAuth - no session");

    private void RaiseProviderFailure(string message)
    {
        Log.Error(message);
        // The service's callback sign-in listens here and turns the message into the exception its
        // caller sees.
        ProviderSignInFailed?.Invoke(message);
    }

    /// <summary>
    /// Leaves the session field alone, which is why provider managers and the library's update
    /// handler can call it without going through the setter. The store is written first, then the
    /// record that RestoreSession reads.
    /// </summary>
    private void SaveTokens(ISession saved)
    {
        store?.SaveTokens(saved.AuthToken, saved.RefreshToken);
        if (data is not null)
        {
            data.AuthToken = saved.AuthToken;
            data.RefreshToken = saved.RefreshToken;
        }
    }

    private void ClearSavedTokens()
    {
        store?.ClearTokens();
        if (data is not null)
        {
            // The record is cleared along with the store, since a later RestoreSession would
            // otherwise revive the signed-out session from it.
            data.AuthToken = null;
            data.RefreshToken = null;
        }
    }
}
