namespace Zorvan.Client.Chat;

/// <summary>One tab's state of the chat window: what entering and leaving it does.</summary>
public sealed class ChatChannelStateController(ChatChannelEnum state, Func<Task> enter, Func<Task> exit) : IBaseState<ChatChannelEnum>
{
    public ChatChannelEnum State => state;

    public Task Enter() => enter();

    /// <summary>The window has no per-frame step: a machine stepped each frame finds nothing to do here.</summary>
    public void Update()
    {
    }

    public Task Exit() => exit();
}
