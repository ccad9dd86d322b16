namespace Zorvan.Client.CharacterScreen;

/// <summary>One state of the character screen: its enter and exit steps. The screen never steps its states frame by frame.</summary>
public sealed class CharacterSceneStateController(CharacterSceneState state, Func<Task> enter, Func<Task> exit) : IBaseState<CharacterSceneState>
{
    public CharacterSceneState State => state;

    public Task Enter() => enter();

    /// <summary>The screen's states have no per-frame work.</summary>
    public void Update()
    {
    }

    public Task Exit() => exit();
}
