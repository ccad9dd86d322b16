using Zorvan.Engine.Audio;

namespace Zorvan.Engine.MonoGame;

/// <summary>Gives a host MonoGame sound output; without a device it runs silent and logs "no device" once.</summary>
public static class AudioInstaller
{
    public static AudioSystem Install(EngineHost host)
    {
        var output = new AudioOutput();
        if (!output.HasDevice)
            Log.Warning($"Audio: {output.Status}; sound is off.");
        return AudioModule.Install(host, output);
    }
}
