using Zorvan.Shared;

namespace Zorvan.Client.Rooms;

/// <summary>One way of showing a character's status widget, for one kind of screen.</summary>
public interface ICharacterStatusUiState<out TState>
{
    TState State { get; }

    void UpdateData(PlayerInstanceData entityData);
}
