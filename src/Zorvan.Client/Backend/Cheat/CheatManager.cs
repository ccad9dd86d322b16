using Zorvan.Engine;
using PlatformLog = Zorvan.Engine.Log;

namespace Zorvan.Client.Cheat;

/// <summary>Stand-in for the developer cheat console until it lands.</summary>
public class CheatManager : Behaviour
{
    public bool IsEnabled { get; private set; }

    public void EnableCheat(bool value)
    {
        IsEnabled = value;
        PlatformLog.Info("CheatManager stand-in: " + (value ? "enabled" : "disabled"));
    }
}
