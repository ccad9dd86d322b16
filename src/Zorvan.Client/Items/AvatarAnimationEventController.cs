using Zorvan.Engine;
using Zorvan.Engine.Animation;

namespace Zorvan.Client.Items;

/// <summary>On the object of a body's animator: turns the clips' "Footstep" events into the <see cref="footstep"/> callbacks.</summary>
public class AvatarAnimationEventController : Behaviour
{
    public const string FootstepEvent = "Footstep";

    private Animator? heard;
    private AnimatorComponent? component;
    // One handler per component, made with it (and with each copy), so a figure shown for the first time (a title
    // walker) subscribes without allocating.
    private Action<AnimationEvent> onEvent;

    public AvatarAnimationEventController() => onEvent = OnEvent;

    /// <summary>Whoever wants footsteps (the racer's sound) adds to it.</summary>
    public OnAnimationFootstep? footstep;

    public void Footstep() => footstep?.Invoke();

    protected override void Update()
    {
        // The animator is made when its controller is set; follow whichever one the component holds now.
        component ??= GetComponent<AnimatorComponent>();
        var current = component?.Animator;
        if (ReferenceEquals(current, heard))
        {
            return;
        }

        if (heard is not null)
        {
            heard.EventFired -= onEvent;
        }

        heard = current;
        if (heard is not null)
        {
            heard.EventFired += onEvent;
        }
    }

    /// <summary>A copy's handler is its own, not the original's.</summary>
    protected override void OnCloned()
    {
        heard = null;
        component = null;
        onEvent = OnEvent;
    }

    protected override void OnDestroy()
    {
        if (heard is not null)
        {
            heard.EventFired -= onEvent;
        }
    }

    private void OnEvent(AnimationEvent animationEvent)
    {
        if (string.Equals(animationEvent.FunctionName, FootstepEvent, StringComparison.Ordinal))
        {
            Footstep();
        }
    }
}
