namespace Zorvan.Client.Race;

/// <summary>Times the racer's animation and motion states share.</summary>
public static class AnimationConstant
{
    /// <summary>Seconds a racer takes to get up at the end of a stumble or knockback.</summary>
    public const float ReviveDuration = 0.6f;
}
