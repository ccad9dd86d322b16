using Zorvan.Engine;

namespace Zorvan.Client.Race;

/// <summary>
/// Runs the moves of a <see cref="StateManager{EState}"/> one after another. A move asked for while another runs
/// waits for it; of several waiting moves only the last asked is made, so the last request decides the state.
/// A failing state's exit or entry is logged and the next move still runs.
/// </summary>
internal sealed class SerialTransitions<EState>(StateManager<EState> machine, string owner) where EState : struct, Enum
{
    private EState pending;
    private bool hasPending;
    private bool running;
    private EState target;

    /// <summary>The state the machine is in, or the last one asked for while moves are under way.</summary>
    public EState Target => hasPending || running ? target : machine.CurrentState?.State ?? target;

    public StateManager<EState> Machine => machine;

    public async Task StartAsync()
    {
        await machine.StartAsync();
        target = machine.CurrentState!.State;
    }

    public void Request(EState state)
    {
        pending = state;
        target = state;
        hasPending = true;
        if (!running)
        {
            RunAsync().Forget(owner + " state change");
        }
    }

    private async Task RunAsync()
    {
        running = true;
        try
        {
            while (hasPending)
            {
                var next = pending;
                hasPending = false;
                try
                {
                    await machine.TransitionToStateAsync(next);
                }
                catch (Exception exception)
                {
                    Log.Exception(exception, $"{owner}: the move to {next} failed");
                }
            }
        }
        finally
        {
            running = false;
        }
    }
}
