/*
 * Signs a player in with Apple and links or unlinks that identity on the Nakama server. Each
 * operation goes through LoginToApple, which makes sure a token is cached and then starts the
 * server call as a DetachedStep. The methods return without waiting for the server, so callers
 * learn the outcome from onComplete or onFail. Initialize must come first, and a token stays in
 * use until AppleSignOut.
 */
using Zorvan.Engine;
using Nakama;

namespace Zorvan.Client.Backend;

/// <summary>
/// Sign in with Apple: the identity token (here from the identity source) is cached for the run; sign-in, link and
/// unlink run detached and report through callbacks. Failures after the Apple step are logged and reach the failure
/// callback too, so no caller waits for an outcome that never comes.
/// </summary>
public class AppleAuthManager
{
    private IClient? client;
    private IIdentityTokenSource? identity;
    private Action<ISession>? saveTokens;
    private string? appleToken;

    /// <summary>Apple sign-in is offered only where an identity source exists.</summary>
    public bool IsSupported => client is not null;

    /// <summary>
    /// Until this has run, IsSupported is false and LoginToApple answers through onFail.
    /// </summary>
    public void Initialize(IClient client, IIdentityTokenSource identity, Action<ISession> saveTokens)
    {
        Log.Trace();
        this.client = client ?? throw new ArgumentNullException(nameof(client));
        this.identity = identity ?? throw new ArgumentNullException(nameof(identity));
        this.saveTokens = saveTokens ?? throw new ArgumentNullException(nameof(saveTokens));
    }

    public void AppleAuth(Action<ISession> onComplete, Action<string> onFail)
    {
        Log.Trace();
        LoginToApple(() => DetachedStep.Run(async () =>
        {
            // No user name is given, and true lets the server create an account when none has this
            // Apple identity.
            var session = await Client.AuthenticateAppleAsync(appleToken!, null, true, null);
            // The tokens are saved before the caller is told, so onComplete can rely on them. An
            // exception from either call ends in onFail.
            saveTokens!(session);
            onComplete(session);
        }, onFail, "Sign in with Apple step failed"), onFail);
    }

    public void LinkAppleAuthentication(ISession session, Action? onComplete, Action<string> onFail)
    {
        Log.Trace();
        LoginToApple(() => DetachedStep.Run(async () =>
        {
            await Client.LinkAppleAsync(session, appleToken!);
            Log.Info("Successfully linked Apple authentication to existing player account");
            onComplete?.Invoke();
        }, onFail, "Sign in with Apple step failed"), onFail);
    }

    public void UnlinkAppleAuthentication(ISession session, Action? onComplete, Action<string> onFail)
    {
        Log.Trace();
        LoginToApple(() => DetachedStep.Run(async () =>
        {
            await Client.UnlinkAppleAsync(session, appleToken!);
            Log.Info("Successfully unlinked Apple authentication to existing player account");
            onComplete?.Invoke();
        }, onFail, "Sign in with Apple step failed"), onFail);
    }

    /// <summary>
    /// With a cached token onComplete runs before this method returns; otherwise it runs once the
    /// source has answered. Callers must cope with both.
    /// </summary>
    public void LoginToApple(Action onComplete, Action<string> onFail)
    {
        if (!string.IsNullOrWhiteSpace(appleToken))
        {
            onComplete();
            return;
        }
        if (identity is null)
        {
            onFail("Sign in with Apple is not supported on this platform");
            return;
        }
        Log.Trace();
        var source = identity;
        DetachedStep.Run(async () =>
        {
            // Only the token request is guarded here. Its failure is reported once and ends the
            // step; an exception from onComplete goes to DetachedStep instead.
            try
            {
                appleToken = await source.GetTokenAsync(SignInProvider.Apple);
            }
            catch (Exception exception)
            {
                Log.Error(string.Format("SingInWithApple failed: {0}", exception.Message));
                onFail(exception.Message);
                return;
            }
            onComplete();
        }, onFail, "Sign in with Apple step failed");
    }

    public void AppleSignOut()
    {
        Log.Trace();
        appleToken = null;
    }

    /// <summary>
    /// Read inside the detached work, so a missing client becomes a call to onFail rather than an
    /// exception for the caller.
    /// </summary>
    private IClient Client => client ?? throw new InvalidOperationException("Sign in with Apple is not supported on this platform");
}
