using Zorvan.Engine;
using Zorvan.Engine.Animation;

namespace Zorvan.Client.Items;

/// <summary>Lets an avatar standing in a menu play its idle mood now and then: after 10 to 29 s, for 3 s, again and again.</summary>
public class AvatarIdleMood : Behaviour
{
    public const int minIdleMoodSec = 10;
    public const int maxIdleMoodSec = 30;
    public const float idleMoodAnimationDuration = 3f;
    public const string IsIdleMood = "isIdleMood";

    private static readonly int isIdleMoodHash = Zorvan.Engine.Animation.Animator.StringToHash(IsIdleMood);
    private AnimatorComponent? animator;
    private CancellationTokenSource? idleMoodCts;

    /// <summary>Where the waits are drawn from; a seeded one makes them repeatable.</summary>
    public Random Random { get; set; } = Random.Shared;

    public AnimatorComponent? Animator => animator;

    /// <summary>True while a mood loop runs.</summary>
    public bool IsRunning => idleMoodCts is not null;

    public void Initialize(AnimatorComponent? animator)
    {
        CancelIdleToken();
        this.animator = animator;
    }

    public void CancelIdleToken()
    {
        idleMoodCts?.Cancel();
        idleMoodCts?.Dispose();
        idleMoodCts = null;
    }

    public async Task HandleIdleMood()
    {
        if (idleMoodCts is not null)
        {
            return;
        }

        var cts = idleMoodCts = new CancellationTokenSource();
        var token = cts.Token;
        try
        {
            while (true)
            {
                if (token.IsCancellationRequested)
                {
                    animator?.Animator?.SetBool(isIdleMoodHash, false);
                    break;
                }

                await Frames.Delay(Random.Next(minIdleMoodSec, maxIdleMoodSec), cancellationToken: token);
                animator?.Animator?.SetBool(isIdleMoodHash, true);
                await Frames.Delay(idleMoodAnimationDuration, cancellationToken: token);
                animator?.Animator?.SetBool(isIdleMoodHash, false);
            }
        }
        catch (OperationCanceledException)
        {
            // A cancelled wait ends the loop where it stands.
        }
        finally
        {
            if (ReferenceEquals(idleMoodCts, cts))
            {
                idleMoodCts = null;
                cts.Dispose();
            }
        }
    }

    protected override void Update()
    {
        // Only when no loop runs: a frame of a running loop costs nothing.
        if (idleMoodCts is null && animator.IsAlive())
        {
            HandleIdleMood().Forget("Idle mood");
        }
    }

    protected override void OnDisable() => CancelIdleToken();

    protected override void OnDestroy() => CancelIdleToken();
}
