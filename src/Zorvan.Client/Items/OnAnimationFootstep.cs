namespace Zorvan.Client;

/// <summary>A footstep of an avatar's running animation.</summary>
public delegate void OnAnimationFootstep();
