namespace Zorvan.Engine.Animation;

/// <summary>Where a layer is: its state, how far through its clip (1 = one length, growing past 1 while it loops).</summary>
public readonly record struct AnimatorStateInfo(int ShortNameHash, float NormalizedTime, float Length, float Speed)
{
    public bool IsName(string name) => Animator.StringToHash(name) == ShortNameHash;
}
