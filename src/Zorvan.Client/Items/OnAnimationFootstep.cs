namespace Zorvan.Client.Items;

/// <summary>A footstep of an avatar's running animation.</summary>
public delegate void OnAnimationFootstep();
