using Zorvan.Engine;

namespace Zorvan.Client.Social;

/// <summary>Stand-in for the chat client until chat lands: System lines are only logged.</summary>
public class NakamaChatManager
{
    public void Initialize() => Log.Info("NakamaChatManager stand-in: not subscribed");

    public void DisplaySystemMessage(string? message, bool isBypassChannelId) =>
        Log.Info("[System] " + (message ?? string.Empty));
}
