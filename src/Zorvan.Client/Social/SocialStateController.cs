namespace Zorvan.Client.Social;

/// <summary>One state of the Social screen's state machine: its enter and exit are the screen's own callbacks.</summary>
public class SocialStateController(SocialSceneState state, Func<Task> enter, Func<Task> exit) : IBaseState<SocialSceneState>
{
    public virtual SocialSceneState State => state;

    public virtual Task Enter() => enter();

    /// <summary>The screen's states have no per-frame work: a machine stepped each frame finds nothing to do here.</summary>
    public virtual void Update()
    {
    }

    public virtual Task Exit() => exit();
}
