namespace Zorvan.Shared;

/// <summary>Effect flags of a track structure; adds nothing to its base.</summary>
public class StructureEffectStatus : EntityEffectStatus;
