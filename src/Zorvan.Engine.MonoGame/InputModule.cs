using Zorvan.Engine.Input;

namespace Zorvan.Engine.MonoGame;

/// <summary>Reads MonoGame's devices into a host's <see cref="InputSystem"/> at the start of each frame's input phase.</summary>
public sealed class InputModule : IFrameSystem
{
    private readonly InputDeviceReader reader;
    private readonly Func<bool> windowActive;

    private InputModule(InputDevices devices, Func<bool> windowActive)
    {
        reader = new InputDeviceReader(devices);
        this.windowActive = windowActive;
    }

    /// <summary>Registers the reader ahead of the action assets; <paramref name="windowActive"/> says whether keys count.</summary>
    public static IDisposable Install(EngineHost host, Func<bool> windowActive)
    {
        var module = new InputModule(InputSystem.Of(host).Devices, windowActive);
        var registration = host.Loop.Register(FramePhase.Input, module, order: -100);
        return new Installed(registration, module.reader);
    }

    private sealed class Installed(IDisposable registration, IDisposable reader) : IDisposable
    {
        public void Dispose()
        {
            registration.Dispose();
            reader.Dispose();
        }
    }

    public void Run(FramePhase phase, FrameTime time) => reader.Read(windowActive(), time.FrameCount);
}
