namespace Zorvan.Engine.Animation;

/// <summary>One test of a transition: a parameter against a threshold.</summary>
public sealed record AnimatorCondition(AnimatorConditionMode Mode, string Parameter, float Threshold = 0);
