using Zorvan.Engine;
using Nakama;

namespace Zorvan.Client.Backend;

/// <summary>
/// Google sign-in: obtains a Google id token once (cached until sign-out or unlink) and presents it to the back end.
/// On the desktop the token comes from the identity source in place of Google Sign-In, and signing out only drops
/// the cached token, so logout and account deletion always finish.
/// </summary>
public class GoogleAuthManager : IGoogleAuthManager
{
    private readonly IClient client;
    private readonly IIdentityTokenSource identity;
    private readonly Action<ISession> saveTokens;
    private string? googleToken;

    public GoogleAuthManager(IClient client, IIdentityTokenSource identity, Action<ISession> saveTokens)
    {
        this.client = client ?? throw new ArgumentNullException(nameof(client));
        this.identity = identity ?? throw new ArgumentNullException(nameof(identity));
        this.saveTokens = saveTokens ?? throw new ArgumentNullException(nameof(saveTokens));
    }

    public bool HasToken => !string.IsNullOrWhiteSpace(googleToken);

    public async Task<ISession> GoogleAuth()
    {
        Log.Trace();
        await OnSignIn();
        var session = await client.AuthenticateGoogleAsync(googleToken!, null, true, null);
        saveTokens(session);
        return session;
    }

    public async Task LinkGoogleAuthentication(ISession session, Action? onComplete)
    {
        Log.Trace();
        await OnSignIn();
        await client.LinkGoogleAsync(session, googleToken!);
        Log.Info("Successfully linked Google authentication to existing player account");
        onComplete?.Invoke();
    }

    public async Task UnLinkGoogleAuthentication(ISession session, Action? onComplete)
    {
        Log.Trace();
        await OnSignIn();
        await client.UnlinkGoogleAsync(session, googleToken!);
        Log.Info("Successfully unlinked Google authentication to existing player account");
        GoogleSignOut();
        onComplete?.Invoke();
    }

    public void GoogleSignOut() => googleToken = null;

    public async Task OnSignIn()
    {
        if (HasToken)
            return;
        Log.Trace();
        googleToken = await identity.GetTokenAsync(SignInProvider.Google);
        Log.Info("GoogleAuthManager - Google Auth Success");
    }
}
