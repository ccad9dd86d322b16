using Zorvan.Engine;
using PlatformLog = Zorvan.Engine.Log;

namespace Zorvan.Client;

/// <summary>Stand-in for music and sound until the audio service lands.</summary>
public class SoundManager : Behaviour
{
    public Task Initialize()
    {
        PlatformLog.Info("SoundManager stand-in: no audio");
        return Task.CompletedTask;
    }
}
