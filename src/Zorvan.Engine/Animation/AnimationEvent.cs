namespace Zorvan.Engine.Animation;

/// <summary>A named event at a time of a clip (a footstep); raised once each time playback passes it.</summary>
public sealed record AnimationEvent(float Time, string FunctionName, string StringParameter = "", float FloatParameter = 0);
