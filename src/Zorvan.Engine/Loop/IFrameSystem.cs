namespace Zorvan.Engine;

/// <summary>
/// A module's per-frame work, registered into one or more phases with <see cref="FrameLoop.Register"/>.
/// In the Update and LateUpdate phases a negative order runs before the components' calls, the rest after.
/// </summary>
public interface IFrameSystem
{
    void Run(FramePhase phase, FrameTime time);
}
