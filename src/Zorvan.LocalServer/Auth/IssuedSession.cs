namespace Zorvan.LocalServer.Auth;

/// <summary>A token pair as the sign-in and refresh calls return it.</summary>
public sealed record IssuedSession(string Token, string RefreshToken, bool Created);
