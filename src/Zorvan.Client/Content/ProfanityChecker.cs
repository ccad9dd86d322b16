using Zorvan.Engine;
using PlatformLog = Zorvan.Engine.Log;

namespace Zorvan.Client;

/// <summary>Stand-in for the word filter until the word lists land: start-up builds nothing.</summary>
public class ProfanityChecker : Behaviour
{
    public Task Initialize()
    {
        PlatformLog.Info("ProfanityChecker stand-in: no word lists");
        return Task.CompletedTask;
    }
}
