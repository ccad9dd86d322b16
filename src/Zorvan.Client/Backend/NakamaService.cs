using Nakama;
using Zorvan.Engine;
using PlatformLog = Zorvan.Engine.Log;

namespace Zorvan.Client;

/// <summary>
/// Stand-in for the back-end facade until the back-end client lands: no server client, no account; it holds the
/// player's data object so the rest of the client can run.
/// </summary>
public class NakamaService : Behaviour, IAccountSource
{
    public virtual IApiAccount? Account { get; protected set; }

    public NakamaUserData UserData { get; } = new();

    public Task Initialize()
    {
        PlatformLog.Info("NakamaService stand-in: no back-end connection");
        return Task.CompletedTask;
    }

    public Task CloseSocket()
    {
        PlatformLog.Info("NakamaService stand-in: no socket to close");
        return Task.CompletedTask;
    }

    public virtual Task Logout()
    {
        Account = null;
        PlatformLog.Info("NakamaService stand-in: signed out");
        return Task.CompletedTask;
    }
}
