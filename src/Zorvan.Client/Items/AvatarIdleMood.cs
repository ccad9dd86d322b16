using Zorvan.Engine;
using Zorvan.Engine.Animation;

namespace Zorvan.Client.Items;

/// <summary>
/// Lets an avatar standing in a menu play its idle mood now and then: after 10 to 29 s, for 3 s, again and again.
/// The waits are counted down frame by frame on the scaled game time, so a menu standing still allocates nothing.
/// </summary>
public class AvatarIdleMood : Behaviour
{
    public const int minIdleMoodSec = 10;
    public const int maxIdleMoodSec = 30;
    public const float idleMoodAnimationDuration = 3f;
    public const string IsIdleMood = "isIdleMood";

    private static readonly int isIdleMoodHash = Zorvan.Engine.Animation.Animator.StringToHash(IsIdleMood);
    private AnimatorComponent? animator;
    private TaskCompletionSource? loop;
    private bool inMood;
    private float remaining;

    /// <summary>Where the waits are drawn from; a seeded one makes them repeatable.</summary>
    public Random Random { get; set; } = Random.Shared;

    public AnimatorComponent? Animator => animator;

    /// <summary>True while a mood loop runs.</summary>
    public bool IsRunning => loop is not null;

    public void Initialize(AnimatorComponent? animator)
    {
        CancelIdleToken();
        this.animator = animator;
    }

    /// <summary>Ends the loop where it stands; a mood under way stops with it.</summary>
    public void CancelIdleToken()
    {
        if (loop is not { } running)
        {
            return;
        }

        loop = null;
        if (inMood)
        {
            inMood = false;
            animator?.Animator?.SetBool(isIdleMoodHash, false);
        }
        running.TrySetResult();
    }

    /// <summary>Starts the loop unless one runs; the task ends when the loop is cancelled.</summary>
    public Task HandleIdleMood()
    {
        if (loop is { } running)
        {
            return running.Task;
        }

        loop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        inMood = false;
        remaining = Random.Next(minIdleMoodSec, maxIdleMoodSec);
        return loop.Task;
    }

    protected override void Update()
    {
        if (loop is null)
        {
            if (animator.IsAlive())
            {
                HandleIdleMood();
            }
            return;
        }

        remaining -= Time.DeltaTime;
        if (remaining > 0f)
        {
            return;
        }

        inMood = !inMood;
        animator?.Animator?.SetBool(isIdleMoodHash, inMood);
        remaining += inMood ? idleMoodAnimationDuration : Random.Next(minIdleMoodSec, maxIdleMoodSec);
    }

    protected override void OnDisable() => CancelIdleToken();

    protected override void OnDestroy() => CancelIdleToken();
}
