namespace Zorvan.Client.Rooms;

/// <summary>One drawing state of a member row; the row's machine is never given frames.</summary>
public sealed class SidePanelMemberStateController(SideMenuMemberType state, Func<Task> enter, Func<Task> exit) : IBaseState<SideMenuMemberType>
{
    public SideMenuMemberType State { get; } = state;

    public Task Enter() => enter();

    public void Update()
    {
    }

    public Task Exit() => exit();
}
