using Zorvan.Engine;
using Zorvan.Engine.Physics;
using Zorvan.Engine.Splines;
using Zorvan.Shared;

namespace Zorvan.Client.Race;

/// <summary>
/// A line of the track the own racer's movement sweep touches (start, goal, intermediate, respawn or death). It has
/// no touch detection of its own; a touch is taken once per <see cref="DebounceSeconds"/> and raises
/// <see cref="OnCross"/>, to which the stage listens.
/// </summary>
public class CheckPoint : Behaviour
{
    /// <summary>A racer's capsule stays in the box for several frames: later touches within this time are the same crossing.</summary>
    public const float DebounceSeconds = 0.15f;

    private readonly List<Func<Task>> crossListeners = [];
    private int triggerCount;

    public CheckPointTypes Type { get; set; }

    /// <summary>Orders the racing checkpoints; compared with the racer's last passed checkpoint.</summary>
    public int Index { get; set; }

    /// <summary>Places the checkpoint on the race line; made by the stage as it starts.</summary>
    public SplineProjectorComponent? Projector { get; set; }

    /// <summary>The box the racer's sweep touches: the collider on the checkpoint's own object.</summary>
    public ColliderComponent? HitBox { get; set; }

    public bool IsDebouncing => triggerCount > 0;

    public event Func<Task> OnCross
    {
        add => crossListeners.Add(value);
        remove => crossListeners.Remove(value);
    }

    /// <summary>The own racer touched the box: one crossing per debounce time.</summary>
    public void PlayerHit(PlayerEntity? playerEntity)
    {
        if (triggerCount > 0)
        {
            return;
        }
        triggerCount++;
        ResetTriggerCountAfterDelay().Forget("Checkpoint debounce");
        foreach (var listener in crossListeners.ToArray())
        {
            RunListener(listener);
        }
    }

    /// <summary>Starts the debounce without a crossing.</summary>
    public void HandlePlayerCollision(PlayerEntity? player)
    {
        triggerCount++;
        ResetTriggerCountAfterDelay().Forget("Checkpoint debounce");
    }

    /// <summary>The checkpoint's place on the race line, 0 to 1.</summary>
    public double GetPercent() => Projector?.Percent ?? 0;

    public async Task ResetTriggerCountAfterDelay()
    {
        await Frames.Delay(DebounceSeconds);
        triggerCount = 0;
    }

    protected override void Awake() => HitBox ??= GetComponent<ColliderComponent>();

    private static void RunListener(Func<Task> listener)
    {
        Task task;
        try
        {
            task = listener();
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "Checkpoint crossing");
            return;
        }
        task.Forget("Checkpoint crossing");
    }
}
