using Zorvan.Engine;
using Nakama;

namespace Zorvan.Client.Backend;

/// <summary>
/// Facebook login: the login (here from the identity source) holds an access token until logout; the server step
/// runs detached from the operation that started it and reports through callbacks. Every failure after the login
/// started is logged and handed to the failure callback where one is given.
/// </summary>
public class FacebookAuthManager
{
    private readonly IClient client;
    private readonly IIdentityTokenSource identity;
    private readonly Action<ISession> saveTokens;
    private string? accessToken;

    public FacebookAuthManager(IClient client, IIdentityTokenSource identity, Action<ISession> saveTokens)
    {
        this.client = client ?? throw new ArgumentNullException(nameof(client));
        this.identity = identity ?? throw new ArgumentNullException(nameof(identity));
        this.saveTokens = saveTokens ?? throw new ArgumentNullException(nameof(saveTokens));
    }

    /// <summary>The desktop login needs no SDK start-up, so it is ready from the start.</summary>
    public bool IsInitialized => true;

    public bool IsLoggedIn => !string.IsNullOrWhiteSpace(accessToken);

    public async Task FacebookAuth(Action<ISession> onComplete, Action<string> onFail)
    {
        Log.Trace();
        await ValidateFacebookSDK();
        LoginFacebook(() => DetachedStep.Run(async () =>
        {
            try
            {
                var session = await client.AuthenticateFacebookAsync(accessToken!, null, true, true, null);
                Log.Info("FacebookAuthManager - Facebook Auth Success");
                saveTokens(session);
                onComplete(session);
            }
            catch (Exception exception)
            {
                Log.Error("FacebookAuthManager - Fail to auth with facebook");
                Log.Exception(exception);
                onFail(exception.Message);
            }
        }, null, "Facebook sign-in step failed"), onFail);
    }

    public async Task LinkFacebookAuthentication(ISession session, Action? onComplete, bool importFriends, Action<string>? onFail = null)
    {
        Log.Trace();
        await ValidateFacebookSDK();
        LoginFacebook(() => DetachedStep.Run(async () =>
        {
            await client.LinkFacebookAsync(session, accessToken!, importFriends);
            Log.Info("Successfully linked Facebook authentication to existing player account");
            onComplete?.Invoke();
        }, onFail, "Facebook sign-in step failed"), onFail);
    }

    public async Task UnlinkFacebookAuthentication(ISession session, Action? onComplete, Action<string>? onFail = null)
    {
        Log.Trace();
        await ValidateFacebookSDK();
        LoginFacebook(() => DetachedStep.Run(async () =>
        {
            await client.UnlinkFacebookAsync(session, accessToken!);
            Log.Info("Successfully unlinked Facebook authentication to existing player account");
            FacebookSignOut();
            onComplete?.Invoke();
        }, onFail, "Facebook sign-in step failed"), onFail);
    }

    public void FacebookSignOut()
    {
        if (!IsInitialized)
            return;
        Log.Trace();
        accessToken = null;
    }

    /// <summary>Runs <paramref name="onComplete"/> once a login exists, logging in first when there is none.</summary>
    public void LoginFacebook(Action onComplete, Action<string>? onFail = null)
    {
        if (IsLoggedIn)
        {
            onComplete();
            return;
        }
        DetachedStep.Run(async () =>
        {
            accessToken = await identity.GetTokenAsync(SignInProvider.Facebook);
            if (!IsLoggedIn)
                throw new InvalidOperationException("Facebook login gave no access token");
            onComplete();
        }, onFail, "Facebook sign-in step failed");
    }

    public Task ValidateFacebookSDK() => Task.CompletedTask;
}
