/*
 * Offers Google sign-in, linking and unlinking as tasks, so failures surface when awaited.
 */
using Nakama;

namespace Zorvan.Client.Backend;

public interface IGoogleAuthManager
{
    Task<ISession> GoogleAuth();

    Task LinkGoogleAuthentication(ISession session, Action? onComplete);

    Task UnLinkGoogleAuthentication(ISession session, Action? onComplete);

    void GoogleSignOut();
}
