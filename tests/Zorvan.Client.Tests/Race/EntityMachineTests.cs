/*
 * Drives the effect slot and the movement state machine of a remote racer frame by frame through a
 * TestHost, using small fake states that record what the machine does to them. CountingEffect
 * counts entries per effect, and SlowState logs entries and exits that each last two frames.
 * Machines are initialised inside the host's context, and frames are then run until that task
 * completes, before a test asks for any change. Time passes only when a test runs the host, so
 * durations can be checked by plain arithmetic.
 */
using Zorvan.Client.Tests.Core;
using Zorvan.Engine;
using Zorvan.Shared;

namespace Zorvan.Client.Tests.Race;

/// <summary>The entity's state machines on a manual clock.</summary>
public class EntityMachineTests
{
    [Fact]
    public void A_timed_effect_runs_out_into_its_return_state_once_and_an_untimed_slot_stays_put()
    {
        using var test = new TestHost();
        var (slot, entries) = EffectSlot(test);
        Assert.Equal(EntityEffectStateMachine.Untimed, slot.StateDuration);

        // A fresh slot is untimed: it does not keep re-entering its first state.
        test.Run(0.5);
        // The one entry comes from initialisation. The indexer throws if the state was never
        // entered, so this also proves that the slot started.
        Assert.Equal(1, entries[EntityEffectState.None]);

        slot.ChangeStateDuration(EntityEffectState.DashPotion, 2, EntityEffectState.None);
        test.Run(1.0);
        Assert.Equal(EntityEffectState.DashPotion, slot.CurrentEffectState);
        // Asking again for the running state must change nothing: the 9 is ignored. After 1 s of 2
        // there is 1 s left, and AddTime raises both values by 0.5, giving 1.5 left of a maximum
        // of 2.5.
        slot.ChangeStateDuration(EntityEffectState.DashPotion, 9, EntityEffectState.None);
        slot.AddTime(0.5f);
        Assert.Equal((1.5f, 2.5f), (slot.StateDuration, slot.MaxDuration), new ToleranceComparer());

        test.Run(1.6);
        Assert.Equal(EntityEffectState.None, slot.CurrentEffectState);
        Assert.Equal(EntityEffectState.DashPotion, slot.PreviousState);
        Assert.Equal(EntityEffectStateMachine.Untimed, slot.StateDuration);
        test.Run(1.0);
        // None was entered at the start and again when the potion ran out. DashPotion was entered
        // once, so the repeated request did not enter it a second time.
        Assert.Equal((2, 1), (entries[EntityEffectState.None], entries[EntityEffectState.DashPotion]));

        // A state changed into without a time stays until it is changed.
        slot.ChangeState(EntityEffectState.ShieldPotion);
        test.Run(1.0);
        Assert.Equal(EntityEffectState.ShieldPotion, slot.CurrentEffectState);
        slot.BackToDefaultState();
        test.Run(0.1);
        Assert.Equal(EntityEffectState.None, slot.CurrentEffectState);
    }

    [Fact]
    public void Changes_asked_while_a_slow_move_runs_wait_for_it_and_the_last_one_decides()
    {
        using var test = new TestHost();
        var owner = new GameObject("Obstacle", typeof(RemotePlayerEntity));
        var entity = owner.GetComponent<RemotePlayerEntity>()!;
        var machine = owner.AddComponent<EntityStateMachine>();
        var log = new List<string>();
        var inside = 0;
        var overlapped = false;
        // The two callbacks share one counter across the four states: begin raises it and end
        // lowers it, so a value above 1 means two steps ran at once. The |= keeps that result once
        // set and still evaluates its right side, so the counter stays correct.
        List<EntityStateController> states = [.. new[] { EntityState.Idle, EntityState.Stumble, EntityState.KnockBack, EntityState.Movement }
            .Select(state => (EntityStateController)new SlowState(entity, state, log, () => overlapped |= ++inside > 1, () => inside--))];
        // Entering Idle takes two frames, so the task cannot be waited on here without stepping
        // the host.
        var started = test.Host.RunInContext(() => machine.Initialize(entity, states));
        test.RunUntil(() => started.IsCompleted);

        test.Host.RunInContext(() =>
        {
            // The four requests come with no frame between them. Stumble starts at once with the
            // exit of Idle, and the others arrive while that exit is still running.
            machine.ChangeState(EntityState.Stumble);
            machine.ChangeState(EntityState.KnockBack);
            machine.ChangeState(EntityState.Movement);
            machine.ChangeState(EntityState.Movement);
        });
        test.Run(0.5);

        Assert.False(overlapped);
        Assert.Equal(EntityState.Movement, machine.CurrentState);
        // PreviousState follows the requests, not the states entered: KnockBack is absent from the
        // log but was the state asked for before Movement. The repeated Movement request must not
        // make Movement its own predecessor.
        Assert.Equal(EntityState.KnockBack, machine.PreviousState);
        Assert.Equal(["enter Idle", "exit Idle", "enter Stumble", "exit Stumble", "enter Movement"], log);
        machine.BackToPreviousState();
        test.Run(0.5);
        Assert.Equal(EntityState.KnockBack, machine.CurrentState);
    }

    [Fact]
    public void A_machine_without_states_reports_it_and_ignores_changes()
    {
        using var test = new TestHost();
        var owner = new GameObject("Empty", typeof(RemotePlayerEntity));
        var machine = owner.AddComponent<EntityStateMachine>();
        var slot = owner.AddComponent<EntityEffectStateMachine>();
        // Wait blocks without stepping frames, so this works as long as initialisation with an
        // empty or null list finishes straight away.
        test.Host.RunInContext(() => machine.Initialize(owner.GetComponent<RemotePlayerEntity>()!, []).Wait());
        test.Host.RunInContext(() => slot.InitializeAsync(owner.GetComponent<RemotePlayerEntity>()!, null).Wait());
        machine.ChangeState(EntityState.Stumble);
        slot.ChangeState(EntityEffectState.Masked);
        test.Run(0.2);

        Assert.False(machine.IsStarted || slot.IsStarted);
        // One machine gets an empty list and the other null, yet exactly one error with this
        // prefix is expected from the two.
        Assert.Single(test.Errors, e => e.StartsWith("StateList is null or length = 0", StringComparison.Ordinal));
    }

    private static (EntityEffectStateMachine Slot, Dictionary<EntityEffectState, int> Entries) EffectSlot(TestHost test)
    {
        var owner = new GameObject("Racer", typeof(RemotePlayerEntity));
        var entity = owner.GetComponent<RemotePlayerEntity>()!;
        var slot = owner.AddComponent<EntityEffectStateMachine>();
        var entries = new Dictionary<EntityEffectState, int>();
        List<EntityEffectStateController> states = [.. new[] { EntityEffectState.None, EntityEffectState.DashPotion, EntityEffectState.ShieldPotion }
            .Select(state => (EntityEffectStateController)new CountingEffect(entity, state, entries))];
        var started = test.Host.RunInContext(() => slot.InitializeAsync(entity, states));
        test.RunUntil(() => started.IsCompleted);
        return (slot, entries);
    }

    private sealed class ToleranceComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) x, (float, float) y) => Math.Abs(x.Item1 - y.Item1) < 0.02f && Math.Abs(x.Item2 - y.Item2) < 0.02f;

        /// <summary>
        /// Equality within a tolerance cannot be matched by a hash of the values, because two close
        /// pairs could hash differently. A constant keeps equal pairs on equal hashes.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }

    private sealed class CountingEffect(Entity entity, EntityEffectState state, Dictionary<EntityEffectState, int> entries)
        : EntityEffectStateController(entity)
    {
        public override EntityEffectState State => state;

        public override Task Enter()
        {
            entries[state] = entries.GetValueOrDefault(state) + 1;
            return Task.CompletedTask;
        }

        public override void Update()
        {
        }

        public override Task Exit() => Task.CompletedTask;
    }

    // Each entry and exit takes two frames, so later changes arrive while it runs.
    private sealed class SlowState(Entity entity, EntityState state, List<string> log, Action begin, Action end) : EntityStateController(entity)
    {
        public override EntityState State => state;

        public override Task Enter() => Step("enter");

        public override void Update()
        {
        }

        public override Task Exit() => Step("exit");

        private async Task Step(string what)
        {
            // The counter goes up before the first await and comes down after the delay, so it
            // covers the whole time the step is running.
            begin();
            log.Add($"{what} {state}");
            await Frames.DelayFrames(2);
            end();
        }
    }
}
