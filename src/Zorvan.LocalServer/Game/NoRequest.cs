namespace Zorvan.LocalServer.Game;

/// <summary>The request of a call that takes none.</summary>
public sealed class NoRequest;
