/*
 * Checks the generic StateManager on its own, with small Probe states in place of real screens.
 * Machine builds a manager over the states A, B and C and lets both the probes and the manager's
 * events write into one journal, so a test can compare the exact order of calls and events. Probes
 * can also hold back their Enter or fail on purpose, which shows what stays current and whether
 * updates resume after an interrupted move.
 */
namespace Zorvan.Client.Tests.Core;

public class StateManagerTests
{
    /// <summary>
    /// None is never registered as a state here, so it serves as the unknown key.
    /// </summary>
    public enum Key
    {
        None,
        A,
        B,
        C,
    }

    [Fact]
    public void AnEmptyOrMissingListIsRefused()
    {
        foreach (var states in new[] { null, Array.Empty<IBaseState<Key>>() })
        {
            var error = Assert.Throws<ArgumentException>(() => new StateManager<Key>(states));
            // Only the beginning is compared, since ArgumentException can append the parameter
            // name to its message.
            Assert.StartsWith("StateManager<EState>.Constructor :: states is Empty", error.Message);
        }
    }

    [Fact]
    public void TwoStatesWithOneKeyAreRefused() =>
        Assert.Throws<ArgumentException>(() => new StateManager<Key>([new Probe(Key.A), new Probe(Key.A)]));

    [Fact]
    public async Task StartEntersTheFirstStateWithAnEnterEventOnly()
    {
        var journal = new List<string>();
        var machine = Machine(journal, out _, out _);
        await machine.StartAsync();
        Assert.Equal(["enter A", "event enter A"], journal);
        Assert.Equal(Key.A, machine.CurrentState!.State);
    }

    [Fact]
    public async Task AMoveExitsThenEntersAndEachEventSeesTheRightCurrentState()
    {
        var journal = new List<string>();
        var machine = Machine(journal, out _, out _);
        await machine.StartAsync();
        // Drops the lines of the start, so the journal holds just the move under test.
        journal.Clear();
        // Attached after Machine's own handlers, so these lines follow the matching "event" lines.
        // At the exit event the old state must still be current, and at the enter event the new
        // one.
        machine.OnEventSceneExit += _ => journal.Add("current at exit " + machine.CurrentState!.State);
        machine.OnEventSceneEnter += _ => journal.Add("current at enter " + machine.CurrentState!.State);

        await machine.TransitionToStateAsync(Key.B);

        Assert.Equal(["exit A", "event exit A", "current at exit A", "enter B", "event enter B", "current at enter B"], journal);
    }

    [Fact]
    public async Task MovingToTheCurrentStateLeavesAndEntersItAgain()
    {
        var journal = new List<string>();
        var machine = Machine(journal, out _, out _);
        await machine.StartAsync();
        journal.Clear();
        await machine.TransitionToStateAsync(Key.A);
        Assert.Equal(["exit A", "event exit A", "enter A", "event enter A"], journal);
    }

    [Fact]
    public async Task AnUnknownKeyOrAbsentStateGoesToTheFallbackSilently()
    {
        var journal = new List<string>();
        var machine = Machine(journal, out _, out var c);
        await machine.StartAsync();
        await machine.TransitionToStateAsync(Key.None);
        // With no fallback set, the first state of the list takes that role.
        Assert.Equal(Key.A, machine.CurrentState!.State);

        machine.SetFallbackState(c);
        await machine.TransitionToStateAsync(Key.None);
        Assert.Equal(Key.C, machine.CurrentState!.State);
        // Moves away from C first; otherwise the next check would pass even if the move to the
        // absent state did nothing.
        await machine.TransitionToStateAsync(Key.A);
        // The cast picks the overload that takes a state instead of a key.
        await machine.TransitionToStateAsync((IBaseState<Key>?)null);
        Assert.Equal(Key.C, machine.CurrentState!.State);
    }

    [Fact]
    public async Task NoStateGetsFramesDuringASlowEnterAndTheNewStateGetsThemAfter()
    {
        var journal = new List<string>();
        var machine = Machine(journal, out var b, out _);
        await machine.StartAsync();
        var gate = new TaskCompletionSource();
        b.EnterGate = gate.Task;

        // Not awaited: the exit finishes at once and Enter stops at the gate, so the call returns
        // in the middle of the move.
        var move = machine.TransitionToStateAsync(Key.B);
        Assert.True(machine.IsTransitioning);
        // These two updates must reach neither A, which has been left, nor B, which isn't ready.
        machine.Update();
        machine.Update();
        Assert.DoesNotContain(journal, line => line.StartsWith("update", StringComparison.Ordinal));

        gate.SetResult();
        await move;
        Assert.False(machine.IsTransitioning);
        machine.Update();
        Assert.Equal("update B", journal[^1]);
    }

    [Fact]
    public async Task AFailingExitKeepsTheOldStateAndStillLetsItRun()
    {
        var journal = new List<string>();
        var machine = Machine(journal, out _, out _);
        await machine.StartAsync();
        ((Probe)machine.CurrentState!).ExitFailure = new InvalidOperationException("exit broke");

        await Assert.ThrowsAsync<InvalidOperationException>(() => machine.TransitionToStateAsync(Key.B));

        // The exit failed before the switch, so A is still current, and its exit event must not
        // claim that it was left.
        Assert.Equal(Key.A, machine.CurrentState!.State);
        Assert.False(machine.IsTransitioning);
        Assert.DoesNotContain("event exit A", journal);
        // Shows that the transition flag is cleared on failure too; if it stayed set, the machine
        // would give no more updates.
        machine.Update();
        Assert.Equal("update A", journal[^1]);
    }

    [Fact]
    public async Task AFailingEnterKeepsTheNewStateWithoutAnEnterEventAndStillLetsItRun()
    {
        var journal = new List<string>();
        var machine = Machine(journal, out var b, out _);
        await machine.StartAsync();
        b.EnterFailure = new InvalidOperationException("enter broke");

        await Assert.ThrowsAsync<InvalidOperationException>(() => machine.TransitionToStateAsync(Key.B));

        // By the time Enter fails the switch has been made, and there is no return to A: B stays
        // current and gets the updates, but no enter event is raised.
        Assert.Equal(Key.B, machine.CurrentState!.State);
        Assert.False(machine.IsTransitioning);
        Assert.DoesNotContain("event enter B", journal);
        machine.Update();
        Assert.Equal("update B", journal[^1]);
    }

    /// <summary>
    /// Hands out b and c so tests can set their gates and failures; the first probe is reached
    /// through CurrentState after the start.
    /// </summary>
    private static StateManager<Key> Machine(List<string> journal, out Probe b, out Probe c)
    {
        var a = new Probe(Key.A, journal);
        b = new Probe(Key.B, journal);
        c = new Probe(Key.C, journal);
        var machine = new StateManager<Key>([a, b, c]);
        machine.OnEventSceneEnter += key => journal.Add("event enter " + key);
        machine.OnEventSceneExit += key => journal.Add("event exit " + key);
        return machine;
    }

    /// <summary>
    /// The journal is optional because the duplicate-key test only needs the keys.
    /// </summary>
    private sealed class Probe(Key key, List<string>? journal = null) : IBaseState<Key>
    {
        /// <summary>
        /// Completed by default, so Enter runs straight through unless a test puts an open task
        /// here.
        /// </summary>
        public Task EnterGate { get; set; } = Task.CompletedTask;

        public Exception? EnterFailure { get; set; }

        public Exception? ExitFailure { get; set; }

        public Key State => key;

        public async Task Enter()
        {
            // Written before the gate and the failure, so "enter B" means that entering began, not
            // that it succeeded.
            journal?.Add("enter " + key);
            await EnterGate;
            if (EnterFailure is not null)
            {
                throw EnterFailure;
            }
        }

        public void Update() => journal?.Add("update " + key);

        public Task Exit()
        {
            journal?.Add("exit " + key);
            // The failure travels in the returned task, after the journal line has been written.
            return ExitFailure is null ? Task.CompletedTask : Task.FromException(ExitFailure);
        }
    }
}
