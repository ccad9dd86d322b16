namespace Zorvan.Client.Core;

/// <summary>
/// A state machine whose states take frames to leave and to enter. While a move runs the current state gets no
/// frames. Moves are not queued: the owner requests one at a time.
/// </summary>
public class StateManager<EState> where EState : struct, Enum
{
    private IBaseState<EState> fallBackState;
    private int runningMoves;

    public StateManager(IReadOnlyList<IBaseState<EState>>? states)
    {
        if (states is null || states.Count == 0)
        {
            throw new ArgumentException("StateManager<EState>.Constructor :: states is Empty", nameof(states));
        }

        var byKey = new Dictionary<EState, IBaseState<EState>>();
        foreach (var state in states)
        {
            byKey.Add(state.State, state);
        }

        States = byKey;
        fallBackState = states[0];
    }

    public IReadOnlyDictionary<EState, IBaseState<EState>> States { get; }

    public event Action<EState>? OnEventSceneEnter;

    public event Action<EState>? OnEventSceneExit;

    public IBaseState<EState>? CurrentState { get; private set; }

    public bool IsTransitioning => runningMoves > 0;

    public void SetFallbackState(IBaseState<EState> state) => fallBackState = state ?? throw new ArgumentNullException(nameof(state));

    public Task StartAsync(IBaseState<EState>? state = null) => TransitionToStateAsync(state);

    /// <summary>Moves to the state of <paramref name="key"/>; an unknown key moves to the fallback state.</summary>
    public Task TransitionToStateAsync(EState key) =>
        TransitionToStateAsync(States.TryGetValue(key, out var state) ? state : null);

    public async Task TransitionToStateAsync(IBaseState<EState>? state)
    {
        runningMoves++;
        try
        {
            if (CurrentState is { } leaving)
            {
                await leaving.Exit();
                OnEventSceneExit?.Invoke(leaving.State);
            }

            var entering = state ?? fallBackState;
            CurrentState = entering;
            await entering.Enter();
            OnEventSceneEnter?.Invoke(entering.State);
        }
        finally
        {
            // A failed exit or entry must not starve the current state of frames for the rest of the run.
            runningMoves--;
        }
    }

    public void Update()
    {
        if (IsTransitioning)
        {
            return;
        }

        CurrentState?.Update();
    }
}
