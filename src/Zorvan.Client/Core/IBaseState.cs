namespace Zorvan.Client.Core;

/// <summary>One state of a <see cref="StateManager{EState}"/>, filed under its key.</summary>
public interface IBaseState<out EState> where EState : struct, Enum
{
    EState State { get; }

    Task Enter();

    void Update();

    Task Exit();
}
