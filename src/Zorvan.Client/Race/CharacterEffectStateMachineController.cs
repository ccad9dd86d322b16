/*
 * Runs a racer's item effects on a fixed set of slot state machines, so that different effects can
 * overlap while each keeps its own timer. InitializeAsync must run first: it adds the slots to a
 * container object and starts them one after another. Until a slot has started, the lookups pass
 * over it and an effect given to the racer finds no place. SetEffectStateToMachine then picks the
 * slot, and the slot itself times the effect and returns to the given state.
 */
using Zorvan.Engine;
using Zorvan.Shared;

namespace Zorvan.Client.Race;

/// <summary>
/// A racer's five item-effect slots. An effect given again while it runs only gets its remaining time back; a new
/// effect takes the first free slot; a sixth at once is dropped.
/// </summary>
public class CharacterEffectStateMachineController : Behaviour
{
    public const int SlotCount = 5;

    private readonly CharacterEffectStateMachine?[] characterEffectStateMachines = new CharacterEffectStateMachine?[SlotCount];

    public IReadOnlyList<CharacterEffectStateMachine?> CharacterEffectStateMachines => characterEffectStateMachines;

    /// <summary>The slots that hold an effect, in index order.</summary>
    public List<CharacterEffectStateMachine> CurrentActiveEffectStateMachines
    {
        get
        {
            var active = new List<CharacterEffectStateMachine>();
            foreach (var slot in characterEffectStateMachines)
            {
                if (slot is { IsActive: true })
                {
                    active.Add(slot);
                }
            }

            return active;
        }
    }

    /// <summary>
    /// Slots start in index order, each awaited before the next, so the last one stands for the
    /// whole set.
    /// </summary>
    public bool IsReady => characterEffectStateMachines[SlotCount - 1] is { IsStarted: true };

    public async Task InitializeAsync(Entity entity, GameObject effectMachineContainer)
    {
        ArgumentNullException.ThrowIfNull(effectMachineContainer);
        for (var i = 0; i < SlotCount; i++)
        {
            var slot = effectMachineContainer.AddComponent<CharacterEffectStateMachine>();
            // Stored before the await, so readers can meet a slot that is not started yet; hence
            // their IsStarted checks.
            characterEffectStateMachines[i] = slot;
            await slot.InitializeAsync(entity, CreateEntityEffectStateList(entity), i);
        }
    }

    /// <summary>
    /// Builds new controllers on every call, so no two slots share a state object.
    /// </summary>
    public static List<EntityEffectStateController> CreateEntityEffectStateList(Entity entity) =>
    [
        new CharacterEffectNoneController(entity),
        new CharacterEffectAngryPotionController(entity) { regenDuration = 0.6f },
        new CharacterEffectDashPotionController(entity),
        new CharacterEffectShieldPotionController(entity),
        new CharacterEffectMaskedController(entity),
    ];

    public void SetEffectStateToMachine(EntityEffectState state, float duration, EntityEffectState returnState)
    {
        if (CheckCurrentCharacterEffectState(state, out var running))
        {
            // The running slot keeps its earlier return state; the one passed now is ignored.
            characterEffectStateMachines[running]!.SetTime(duration);
            return;
        }

        foreach (var slot in characterEffectStateMachines)
        {
            // With DashPotion in slot 0 and the rest at None, a ShieldPotion lands in slot 1.
            if (slot is { IsStarted: true } && slot.CurrentEffectState == EntityEffectState.None)
            {
                slot.ChangeState(state, duration, returnState);
                return;
            }
        }
    }

    public bool CheckCurrentCharacterEffectState(EntityEffectState state) => CheckCurrentCharacterEffectState(state, out _);

    /// <summary>
    /// Gives the lowest matching index, or -1 with false; asking for None finds the first free
    /// slot.
    /// </summary>
    public bool CheckCurrentCharacterEffectState(EntityEffectState state, out int index)
    {
        for (var i = 0; i < SlotCount; i++)
        {
            if (characterEffectStateMachines[i] is { IsStarted: true } slot && slot.CurrentEffectState == state)
            {
                index = i;
                return true;
            }
        }

        index = -1;
        return false;
    }

    /// <summary>
    /// An unstarted slot reads as Unknown, but an index outside 0 to 4 throws.
    /// </summary>
    public EntityEffectState GetCharacterEffectStateIndex(int index) =>
        characterEffectStateMachines[index] is { IsStarted: true } slot ? slot.CurrentEffectState : EntityEffectState.Unknown;

    /// <summary>
    /// Calls back before returning, total time first, then time left; an effect that is not running
    /// only logs a warning.
    /// </summary>
    public void GetEffectDurationLeft(EntityEffectState state, OnGetStateDuration duration)
    {
        ArgumentNullException.ThrowIfNull(duration);
        if (!CheckCurrentCharacterEffectState(state, out var index))
        {
            Log.Warning($"{state} state not found");
            return;
        }

        var slot = characterEffectStateMachines[index]!;
        duration(slot.DurationMax, slot.DurationLeft);
    }

    /// <summary>
    /// Skips the search, so it replaces whatever the slot holds and can put one effect in two
    /// slots, where lookups see only the lower.
    /// </summary>
    public void ForceSetEffectToStateMachineIndex(EntityEffectState state, float duration, int index, EntityEffectState returnState) =>
        characterEffectStateMachines[index]?.ChangeState(state, duration, returnState);
}
