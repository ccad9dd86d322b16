using PlatformLog = Zorvan.Engine.Log;

namespace Zorvan.Client;

/// <summary>Stand-in for the chat client until chat lands: System lines are only logged.</summary>
public class NakamaChatManager
{
    public void Initialize() => PlatformLog.Info("NakamaChatManager stand-in: not subscribed");

    public void DisplaySystemMessage(string? message, bool isBypassChannelId) =>
        PlatformLog.Info("[System] " + (message ?? string.Empty));
}
