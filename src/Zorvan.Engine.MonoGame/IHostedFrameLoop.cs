using Zorvan.Engine.Rendering;

namespace Zorvan.Engine.MonoGame;

/// <summary>What the window drives: the engine side, started once the graphics device exists.</summary>
public interface IHostedFrameLoop
{
    /// <summary>Frames per second the window should tick at; 0 or less for as fast as possible.</summary>
    double TargetFrameRate { get; }

    bool ExitRequested { get; }

    void Start(IRenderBackend backend);

    /// <summary>One whole engine frame, drawing included.</summary>
    void RunFrame();

    void OnTextInput(char character);

    void Stop();
}
