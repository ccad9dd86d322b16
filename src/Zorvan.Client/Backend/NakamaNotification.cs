using PlatformLog = Zorvan.Engine.Log;

namespace Zorvan.Client;

/// <summary>Stand-in for the notification router until the back-end client lands.</summary>
public class NakamaNotification
{
    public void Initialize() => PlatformLog.Info("NakamaNotification stand-in: not subscribed");
}
