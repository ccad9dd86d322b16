using Zorvan.Engine;
using PlatformLog = Zorvan.Engine.Log;

namespace Zorvan.Client;

/// <summary>Stand-in for room voice chat until the voice service lands.</summary>
public class VoiceChatManager : Behaviour
{
    public Task InitializeAsync()
    {
        PlatformLog.Info("VoiceChatManager stand-in: no voice service");
        return Task.CompletedTask;
    }
}
