namespace Zorvan.Client.CharacterScreen;

/// <summary>
/// Runs requests one after another and drops each one that a later request overtook before its turn came, so what
/// is left showing is the latest request's outcome. A request's failure stays with whoever waits for it.
/// </summary>
public sealed class LatestRequestQueue
{
    private Task tail = Task.CompletedTask;
    private int generation;

    /// <summary>The number of the latest request.</summary>
    public int Generation => generation;

    /// <summary>True when the request numbered <paramref name="ticket"/> is still the latest.</summary>
    public bool IsLatest(int ticket) => ticket == generation;

    /// <summary>Queues <paramref name="work"/>; the task gives false when a later request overtook it and it never ran.</summary>
    public Task<bool> RunAsync(Func<Task> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var ticket = ++generation;
        var run = RunAfterAsync(tail, ticket, work);
        tail = run;
        return run;
    }

    private async Task<bool> RunAfterAsync(Task previous, int ticket, Func<Task> work)
    {
        try
        {
            await previous;
        }
        catch (Exception)
        {
            // The earlier request's failure went to its own caller; this one runs regardless.
        }

        if (ticket != generation)
        {
            return false;
        }

        await work();
        return true;
    }
}
