namespace Zorvan.Client.Social;

/// <summary>One state of the Social screen's state machine: its enter and exit are the screen's own callbacks.</summary>
public class SocialStateController(SocialSceneState state, Func<Task> enter, Func<Task> exit) : IBaseState<SocialSceneState>
{
    public virtual SocialSceneState State => state;

    public virtual Task Enter() => enter();

    /// <summary>The screen never drives its states per frame.</summary>
    public virtual void Update() => throw new NotImplementedException("The Social screen's states have no per-frame work.");

    public virtual Task Exit() => exit();
}
