using Zorvan.Engine;
using Zorvan.Engine.Animation;

namespace Zorvan.Client.Race;

/// <summary>Holds an object's animation back for a delay after the stage starts, so equal props do not move in step.</summary>
public class DelayAnimator : Behaviour
{
    public float Delay { get; set; }

    public AnimatorComponent? Animator { get; private set; }

    protected override void Awake()
    {
        Animator = GetComponentInChildren<AnimatorComponent>(includeInactive: true);
        if (Animator is not null)
        {
            Animator.Enabled = false;
        }
    }

    protected override void Start() => StartAsync().Forget("Delayed animation");

    private async Task StartAsync()
    {
        await Frames.Delay(Delay);
        if (Animator.IsAlive())
        {
            Animator!.Enabled = true;
        }
    }
}
