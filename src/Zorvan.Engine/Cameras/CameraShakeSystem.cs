namespace Zorvan.Engine.Cameras;

/// <summary>
/// Runs a host's camera shakes around the components' frame calls: the offsets come off before any Update, and go on
/// again after every LateUpdate, whatever order the cameras' components were added in.
/// </summary>
internal sealed class CameraShakeSystem : IFrameSystem
{
    private readonly List<CameraShake> shakes = [];

    private CameraShakeSystem(EngineHost host)
    {
        host.Loop.Register(FramePhase.Update, this, order: -1000);
        // Before the audio (1000), so a listener that copies the camera's turn gets this frame's.
        host.Loop.Register(FramePhase.LateUpdate, this, order: 500);
    }

    public static CameraShakeSystem Of(EngineHost host) => host.GetOrAddService(static h => new CameraShakeSystem(h));

    public void Add(CameraShake shake)
    {
        if (!shakes.Contains(shake))
            shakes.Add(shake);
    }

    public void Remove(CameraShake shake) => shakes.Remove(shake);

    public void Run(FramePhase phase, FrameTime time)
    {
        // Backwards, so a shake's Completed handler may end a shake's component during the walk.
        for (var i = shakes.Count - 1; i >= 0; i--)
        {
            if (i >= shakes.Count)
                continue;
            var shake = shakes[i];
            if (phase == FramePhase.Update)
                shake.RemoveOffset();
            else
                shake.Step(time.DeltaTime);
        }
    }
}
